namespace Halyard;

/// <summary>The two pages of the chat strip, left to right.</summary>
public enum ChatType
{
    world = 0,
    alliance = 1,
}
