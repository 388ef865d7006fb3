/*
 * Runs ZipUnpacker against real archives and folders on disk. Zip builds an archive, Folder lays
 * down the old content, and Contents turns a folder into a sorted list that can be compared in one
 * assertion. The rule behind the tests is that an unpack either replaces the target completely or
 * leaves it as it was. It works through a side folder named after the target plus ".unzip", which
 * must be gone after a success, a refusal or a cancellation.
 */
using System.IO.Compression;
using System.Text;
using Vantor;

namespace Halyard.Shell.Tests.HotUpdate;

public sealed class ZipUnpackerTests : IDisposable
{
    /// <summary>
    /// Each test case gets its own temporary root, which holds its archives and the target and is
    /// deleted whole afterwards.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("halyard-unzip-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Zip(params (string Name, string Text)[] entries)
    {
        var path = Path.Combine(_root, Guid.NewGuid().ToString("N") + ".zip");
        // The archive's directory is written when it is disposed, which happens as the method
        // returns, so the caller receives a complete file.
        using var archive = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (name, text) in entries)
        {
            // In create mode only one entry can be open for writing at a time, so this stream has
            // to close before the next pass.
            using var stream = archive.CreateEntry(name).Open();
            stream.Write(Encoding.UTF8.GetBytes(text));
        }
        return path;
    }

    private string Folder(params (string Name, string Text)[] files)
    {
        // The target is the same Lua folder in every call, and it comes into being only through
        // the files placed in it.
        var folder = Path.Combine(_root, "Lua");
        foreach (var (name, text) in files)
        {
            var file = Path.Combine(folder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text);
        }
        return folder;
    }

    /// <summary>
    /// Paths are relative, use forward slashes and are sorted, so the result does not depend on
    /// platform or enumeration order. Empty directories do not appear in it.
    /// </summary>
    private static string[] Contents(string folder) => Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
        .Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/') + "=" + File.ReadAllText(f)).Order().ToArray();

    [Fact]
    public void Unpacking_replaces_the_folders_old_content()
    {
        var folder = Folder(("old.lua", "old"), ("Init.lua", "v1"));

        // The target is given with a trailing slash, which must not change where the files land.
        // The name "empty/" makes a directory entry, checked separately below because Contents
        // lists only files.
        ZipUnpacker.Unpack(Zip(("Init.lua", "v2"), ("UI/Main/Main.lua", "m"), ("empty/", "")), folder + "/");

        Assert.Equal(["Init.lua=v2", "UI/Main/Main.lua=m"], Contents(folder));
        Assert.True(Directory.Exists(Path.Combine(folder, "empty")));
        Assert.False(Directory.Exists(folder + ".unzip"));
    }

    /// <summary>
    /// The rows climb out directly, climb out from behind a subfolder, and use an absolute path.
    /// </summary>
    [Theory]
    [InlineData("../outside.lua")]
    [InlineData("a/../../outside.lua")]
    [InlineData("/tmp/outside.lua")]
    public void An_entry_landing_outside_fails_the_unpack_and_leaves_the_old_folder_whole(string evil)
    {
        var folder = Folder(("Init.lua", "v1"));

        // A valid entry comes first, so the old Init.lua must survive even though the archive also
        // holds a good replacement for it.
        var error = Assert.Throws<IOException>(() => ZipUnpacker.Unpack(Zip(("Init.lua", "v2"), (evil, "owned")), folder));

        Assert.Contains("would land outside", error.Message);
        Assert.Equal(["Init.lua=v1"], Contents(folder));
        Assert.False(File.Exists(Path.Combine(_root, "outside.lua")));
        Assert.False(Directory.Exists(folder + ".unzip"));
    }

    [Fact]
    public void A_broken_archive_fails_and_a_side_folder_left_by_an_interrupted_unpack_is_cleared()
    {
        var folder = Folder(("Init.lua", "v1"));
        // A leftover side folder is planted before the first unpack. If it were reused as it is,
        // half.lua would turn up in the final listing.
        Directory.CreateDirectory(folder + ".unzip");
        File.WriteAllText(Path.Combine(folder + ".unzip", "half.lua"), "half");
        var broken = Path.Combine(_root, "broken.zip");
        // Four bytes are too few for a zip directory, so opening the archive throws before there
        // is any entry to read.
        File.WriteAllBytes(broken, [1, 2, 3, 4]);

        Assert.ThrowsAny<InvalidDataException>(() => ZipUnpacker.Unpack(broken, folder));
        Assert.Equal(["Init.lua=v1"], Contents(folder));

        ZipUnpacker.Unpack(Zip(("Init.lua", "v2")), folder);
        Assert.Equal(["Init.lua=v2"], Contents(folder));
    }

    /// <summary>
    /// The limit applies to the running total: 200 exceeds 100 at e0, while 60 + 60 = 120 passes it
    /// only at e1, and the message must name that entry.
    /// </summary>
    [Theory]
    [InlineData(new[] { 200 }, "entry \"e0\"")]
    [InlineData(new[] { 60, 60 }, "entry \"e1\"")]
    public void An_archive_declaring_more_than_the_limit_is_refused_before_anything_is_written(int[] sizes, string named)
    {
        var folder = Folder(("Init.lua", "v1"));
        // Repeated characters compress to far less than 100 bytes, so only the unpacked sizes can
        // exceed the limit.
        var zip = Zip(sizes.Select((size, i) => ("e" + i, new string('x', size))).ToArray());
        AppConfig.MaxUnpackedArchiveBytes = 100;
        try
        {
            var error = Assert.Throws<IOException>(() => ZipUnpacker.Unpack(zip, folder));
            Assert.Contains("more than 100", error.Message);
            Assert.Contains(named, error.Message);
        }
        finally
        {
            // The limit is static and would carry over into other tests if it were not put back
            // here.
            AppConfig.MaxUnpackedArchiveBytes = AppConfig.DefaultMaxUnpackedArchiveBytes;
        }
        Assert.Equal(["Init.lua=v1"], Contents(folder));
        Assert.False(Directory.Exists(folder + ".unzip"));
    }

    [Fact]
    public void A_stopped_unpack_leaves_the_old_folder_and_no_side_folder()
    {
        var folder = Folder(("Init.lua", "v1"));
        using var stop = new CancellationTokenSource();
        // Cancelling before the call makes the outcome independent of timing.
        stop.Cancel();

        Assert.ThrowsAny<OperationCanceledException>(() => ZipUnpacker.Unpack(Zip(("Init.lua", "v2")), folder, stop.Token));
        Assert.Equal(["Init.lua=v1"], Contents(folder));
        Assert.False(Directory.Exists(folder + ".unzip"));
    }
}
