using System.Runtime.CompilerServices;

namespace Vantor;

/// <summary>
/// Names the project's source files as the repository does ("src/Shell/UI/UIModule.cs"), not by where the build
/// machine kept its checkout: that path means nothing on a player's machine and hides the part that matters.
/// </summary>
internal static class SourcePaths
{
    private const string ThisFileInProject = "src/Shell/Diag/SourcePaths.cs";

    /// <summary>The checkout this assembly was compiled from, with "/" separators and a trailing "/"; "" when unknown.</summary>
    internal static readonly string BuildRoot = RootOf(CompiledPath());

    /// <summary>A file of the build's checkout relative to it; any other path (or none) as it is.</summary>
    public static string Relative(string? file)
    {
        if (string.IsNullOrEmpty(file)) return "";
        var normalised = file.Replace('\\', '/');
        return BuildRoot.Length > 0 && normalised.StartsWith(BuildRoot, StringComparison.Ordinal) ? normalised[BuildRoot.Length..] : file;
    }

    internal static string RootOf(string compiledPath)
    {
        // The build may run on another system than the player: its separators are not this one's.
        var normalised = compiledPath.Replace('\\', '/');
        return normalised.EndsWith("/" + ThisFileInProject, StringComparison.Ordinal)
            ? normalised[..^ThisFileInProject.Length]
            : "";
    }

    private static string CompiledPath([CallerFilePath] string path = "") => path;
}
