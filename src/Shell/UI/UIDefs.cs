/*
 * Supplies the size, clip planes and depth that CreateCamera gives the UI and ground cameras
 * alike.
 */
namespace Vantor.UI;

/// <summary>Settings of the UI cameras.</summary>
public static class UIDefs
{
    public static readonly int Camera_Size = 1;
    public static readonly int Camera_Near = 1;
    public static readonly int Camera_Far = 1000;
    public static readonly int Camera_Depth = 1;
}
