using Halyard.Host;

namespace Vantor.UI;

/// <summary>Authored on a window template's root: the sprite atlases packed in the window's own bundle.</summary>
public class UIWindowAsset : Behaviour
{
    public string StringArgument = "";
    public bool IsUIEditor = true;
    /// <summary>Comma-separated atlas names.</summary>
    public string atals_arr = "";
}
