/*
 * Builds the sample content more than once under differing conditions and compares the results
 * byte for byte. Build runs the command into a named folder under the scratch folder, Files reads
 * such a folder into a map from relative path to bytes, and the first test compares two of these
 * maps. Only the version files may differ, and there only in the lines that NotStamp filters out.
 * The second test looks inside the archives, because a comparison of two quick builds can miss a
 * stored clock time.
 */
using System.IO.Compression;
using Halyard.DevTool;
using Halyard.Host.Bundles;

namespace Halyard.Tools.Tests.Content;

/// <summary>
/// The same content gives the same files, whatever the build number, the moment and the folder: otherwise every
/// update would fetch every bundle again.
/// </summary>
public sealed class ReproducibleBuildTests : IDisposable
{
    private readonly string _scratch = Directory.CreateTempSubdirectory("halyard-repro-").FullName;

    public void Dispose() => Directory.Delete(_scratch, recursive: true);

    /// <summary>
    /// Returns the folder that holds both the package and the server tree. A failed build stops the
    /// test here with its error text.
    /// </summary>
    private string Build(string name, string source, int build, string revision)
    {
        var root = Path.Combine(_scratch, name);
        var error = new StringWriter();
        var exit = CommandLine.Run(["content", "build", source, "--out", Path.Combine(root, "Package"), "--platform", "Linux",
            "--server-out", Path.Combine(root, "server"), "--build", build.ToString(), "--revision", revision, "--encipher-settings", "Servers"], TextWriter.Null, error);
        Assert.True(exit == 0, error.ToString());
        return root;
    }

    /// <summary>A copy of the sample content whose every file and folder says it was last written years ago.</summary>
    private string TouchedCopy()
    {
        var copy = Path.Combine(_scratch, "source");
        // A fixed time far from the sample's own, so a file time that leaked into an output would
        // show as a difference.
        var old = new DateTime(2021, 6, 1, 12, 0, 1, DateTimeKind.Utc);
        foreach (var file in Directory.EnumerateFiles(SampleContent.SourceFolder, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(SampleContent.SourceFolder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
            File.SetLastWriteTimeUtc(target, old);
        }
        // Folders are stamped after all files are copied, because creating a file in a folder
        // updates that folder's time.
        foreach (var folder in Directory.EnumerateDirectories(copy, "*", SearchOption.AllDirectories)) Directory.SetLastWriteTimeUtc(folder, old);
        return copy;
    }

    /// <summary>
    /// Keys are relative with forward slashes, so two roots can be compared and the version file
    /// names below match on any system.
    /// </summary>
    private static Dictionary<string, byte[]> Files(string root) =>
        Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(root, f).Replace('\\', '/'), File.ReadAllBytes);

    [Fact]
    public void Two_builds_of_the_same_content_differ_only_in_the_version_files_lines_of_build_and_revision()
    {
        var first = Files(Build("first", SampleContent.SourceFolder, 1, "1"));
        // Source folder, output folder, file times, build number and revision all differ from the
        // first build; only the content is the same.
        var second = Files(Build("second", TouchedCopy(), 7, "r7"));

        // The names must match first, since the comparison below looks up each key of the first
        // build in the second.
        Assert.Equal(first.Keys.Order(), second.Keys.Order());
        var versionFiles = new[] { "Package/Linux-version.txt", "server/Linux-version.txt" };
        var differing = first.Keys.Where(k => !versionFiles.Contains(k) && !first[k].AsSpan().SequenceEqual(second[k])).Order().ToList();
        Assert.Empty(differing);
        // Guards against an empty comparison: at least one bundle must have been built.
        Assert.Contains(first.Keys, k => k.EndsWith(".ab", StringComparison.Ordinal));
        foreach (var name in versionFiles)
        {
            var (a, b) = (Lines(first[name]), Lines(second[name]));
            Assert.Equal(a.Where(NotStamp), b.Where(NotStamp));
            // Shows that the new number did reach the file, so the filtered lines were really
            // there to differ.
            Assert.Contains(b, l => l.StartsWith("build,7,", StringComparison.Ordinal));
        }
    }

    private static string[] Lines(byte[] file) => System.Text.Encoding.UTF8.GetString(file).Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// The comma belongs to the prefix, so only a line whose first field is exactly one of these
    /// words is left out.
    /// </summary>
    private static bool NotStamp(string line) => !line.StartsWith("build,", StringComparison.Ordinal) && !line.StartsWith("revision,", StringComparison.Ordinal);

    /// <summary>Two builds within the same two seconds would hide a wall-clock entry time, so every entry is checked as well.</summary>
    [Fact]
    public void Every_entry_of_every_bundle_and_archive_carries_the_fixed_time()
    {
        var root = Build("one", SampleContent.SourceFolder, 3, "3");
        var bundles = Path.Combine(root, "server", "Bundles", "Linux");
        // A bundle has leading bytes before its zip data, and their count is derived from its file
        // name. The platform's manifest bundle and the two archives start with the zip data
        // itself, so their offset is 0.
        var archives = Directory.EnumerateFiles(bundles, "*.ab", SearchOption.AllDirectories)
            .Select(f => (File: f, Offset: StringZipEncryption.GetABOffset(Path.GetFileName(f), 23)))
            .Append((File: Path.Combine(bundles, "Linux"), Offset: 0))
            .Append((File: Path.Combine(root, "server", "lua.zip"), Offset: 0))
            .Append((File: Path.Combine(root, "server", "setting.zip"), Offset: 0))
            .ToList();
        // Three entries are appended whatever the build gives, so more than four means at least
        // two bundles were found.
        Assert.True(archives.Count > 4);
        foreach (var (file, offset) in archives)
        {
            // The slice drops the leading bytes, so the zip begins at position 0 of the stream.
            using var zip = new ZipArchive(new MemoryStream(File.ReadAllBytes(file)[offset..]), ZipArchiveMode.Read);
            Assert.NotEmpty(zip.Entries);
            foreach (var entry in zip.Entries)
                Assert.True(entry.LastWriteTime.UtcDateTime == ReproducibleZip.EntryTime.UtcDateTime, $"{file}: {entry.FullName} carries {entry.LastWriteTime}");
        }
    }
}
