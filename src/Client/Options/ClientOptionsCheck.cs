namespace Halyard.Client.Options;

/// <summary>
/// Checks what the options name on disk before the run starts, so that a run is not wasted on a path it cannot
/// use: the package folder must exist and the screenshot must be a file the client may write.
/// </summary>
public static class ClientOptionsCheck
{
    /// <exception cref="ClientOptionsError">A path the run cannot use.</exception>
    public static void Check(ClientOptions options)
    {
        if (options.PackageDir is { } package && !Directory.Exists(package))
            throw new ClientOptionsError($"--package folder '{package}' does not exist");
        if (options.ScreenshotPath is { } screenshot) CheckWritableFile("--screenshot", screenshot);
    }

    private static void CheckWritableFile(string option, string path)
    {
        if (Directory.Exists(path)) throw new ClientOptionsError($"{option} '{path}' is a folder; give a file name");
        var existed = File.Exists(path);
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            // Opened for writing without changing it; a file made only for the check goes again.
            using (new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite)) { }
            if (!existed) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ClientOptionsError($"{option} '{path}' cannot be written: {e.Message}");
        }
    }
}
