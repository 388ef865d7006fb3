namespace Halyard.Host.Rendering;

/// <summary>
/// Matching a material's shader name against the shaders a backend has. Names compare exactly first; a name that
/// differs only in letter case (a material written by a tool that lower-cased it) is the same shader.
/// </summary>
public static class ShaderNames
{
    /// <summary>The names every backend draws with its default shader.</summary>
    public static readonly IReadOnlyList<string> Defaults = ["", "UI/Default", "Sprites/Default", "UI/Default Font"];

    /// <summary>The known name <paramref name="shaderName"/> stands for; none when no known name matches.</summary>
    public static string? Match(string shaderName, IEnumerable<string> known)
    {
        string? sameLetters = null;
        foreach (var name in known)
        {
            if (string.Equals(name, shaderName, StringComparison.Ordinal)) return name;
            if (sameLetters is null && string.Equals(name, shaderName, StringComparison.OrdinalIgnoreCase)) sameLetters = name;
        }
        return sameLetters;
    }
}
