using Vantor;

namespace Halyard.DevTool.Content;

/// <summary>What to build: the content source folder, the package folder to write into, and the platform name.</summary>
public sealed record ContentBuildOptions(string Source, string Out)
{
    /// <summary>The bundle folder name; the running system's ("Linux", "Windows", "MacOS") by default.</summary>
    public string Platform { get; init; } = VResourceModule.GetBuildPlatformName();

    /// <summary>Settings (paths below "Setting/" without ".json") that ship enciphered as ".bin" in place of their ".json".</summary>
    public IReadOnlyList<string> EncipheredSettings { get; init; } = [];

    /// <summary>Public keys (Base64) the package's client accepts signatures of; empty leaves the package's list as it is.</summary>
    public IReadOnlyList<string> AcceptedKeys { get; init; } = [];
}

/// <summary>The outcome of a build: the problems found (then nothing was written) or the bundles written.</summary>
public sealed record ContentBuildResult(IReadOnlyList<string> Problems, string BundlesFolder, IReadOnlyList<string> Bundles)
{
    public bool Succeeded => Problems.Count == 0;
}
