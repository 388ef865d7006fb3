using System.Diagnostics;

namespace Halyard.Tests.Servers;

/// <summary>
/// A real, small file system (tmpfs) mounted on a folder for one test, so a full disk fails writes the way a
/// device's does. Needs the right to mount (root, as on the CI machine); unmounted when disposed.
/// </summary>
public sealed class SmallTmpfs : IDisposable
{
    public SmallTmpfs(string folder, int megabytes)
    {
        Folder = folder;
        Directory.CreateDirectory(folder);
        Run("mount", "-t", "tmpfs", "-o", $"size={megabytes}m", "tmpfs", folder);
    }

    public string Folder { get; }

    /// <summary>Writes a file that leaves at most about <paramref name="freeBytes"/> free.</summary>
    public string FillLeaving(long freeBytes)
    {
        var filler = Path.Combine(Folder, "filler.bin");
        var free = new DriveInfo(Folder).AvailableFreeSpace;
        using var stream = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, 1);
        var block = new byte[64 * 1024];
        try
        {
            for (var left = free - freeBytes; left > 0; left -= block.Length)
                stream.Write(block, 0, (int)Math.Min(block.Length, left));
        }
        catch (IOException)
        {
            // Full already: that is what the filler is for.
        }
        return filler;
    }

    /// <summary>Remounts the file system read-only, as a data folder on a write-protected card or a locked-down device is.</summary>
    public void MakeReadOnly() => Run("mount", "-o", "remount,ro", Folder);

    public void Dispose() => Run("umount", "-l", Folder);

    private static void Run(string command, params string[] arguments)
    {
        using var process = Process.Start(new ProcessStartInfo(command, arguments) { RedirectStandardError = true, UseShellExecute = false })!;
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{command} {string.Join(' ', arguments)}: {error.Trim()}");
    }
}
