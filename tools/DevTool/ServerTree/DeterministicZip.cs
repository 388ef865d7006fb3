using System.IO.Compression;
using Halyard.Host.Bundles;

namespace Halyard.DevTool.ServerTree;

/// <summary>
/// Zips a folder so that the same files always give the same bytes (sorted entries, fixed times), so the
/// archive digest of a package and of a server built from the same content agree.
/// </summary>
public static class DeterministicZip
{
    public static void Create(string folder, string zipPath)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(zipPath))!);
        var writing = zipPath + ".writing";
        using (var stream = new FileStream(writing, FileMode.Create, FileAccess.Write))
        using (var archive = new ZipArchive(stream, ZipArchiveMode.Create))
        {
            if (Directory.Exists(folder))
            {
                var files = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
                    .Select(f => (Full: f, Name: Path.GetRelativePath(folder, f).Replace('\\', '/')))
                    .OrderBy(f => f.Name, StringComparer.Ordinal);
                foreach (var (full, name) in files)
                {
                    var entry = ReproducibleZip.CreateEntry(archive, name, CompressionLevel.Optimal);
                    using var output = entry.Open();
                    using var input = File.OpenRead(full);
                    input.CopyTo(output);
                }
            }
        }
        File.Move(writing, zipPath, overwrite: true);
    }
}
