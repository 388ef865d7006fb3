namespace Halyard;

/// <summary>A setting that is in neither the hot-update folder nor the package, or whose file does not read or decipher.</summary>
public sealed class SettingLoadException(string path, string message, Exception? inner = null) : Exception(message, inner)
{
    /// <summary>The setting's resource path (or paths) the message names.</summary>
    public string Path { get; } = path;
}
