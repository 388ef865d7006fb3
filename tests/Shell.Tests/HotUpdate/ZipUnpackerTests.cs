/*
 * Checks that `ZipUnpacker.Unpack` replaces a folder as a whole or not at all. Each test builds an
 * archive under `_root`, usually lays out an old `Lua` folder, unpacks over it and compares what
 * is left. Unpacking goes through a side folder named after the target with `.unzip` added, so the
 * failure tests mostly look for two things: the old content unchanged and no side folder left
 * behind.
 */
using System.IO.Compression;
using System.Text;
using Vantor;

namespace Halyard.Shell.Tests.HotUpdate;

public sealed class ZipUnpackerTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("halyard-unzip-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Zip(params (string Name, string Text)[] entries)
    {
        // A random name lets one test build several archives under the same root.
        var path = Path.Combine(_root, Guid.NewGuid().ToString("N") + ".zip");
        // Disposed on return, which writes the archive's central directory; the caller therefore
        // gets the path of a complete file.
        using var archive = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (name, text) in entries)
        {
            // Closed at the end of each round, because an archive in create mode allows one open
            // entry at a time.
            using var stream = archive.CreateEntry(name).Open();
            stream.Write(Encoding.UTF8.GetBytes(text));
        }
        return path;
    }

    /// <summary>
    /// An archive of one entry of <paramref name="size"/> bytes whose headers (local and central) declare
    /// <paramref name="declared"/> bytes instead, as a damaged or hostile archive would.
    /// </summary>
    private string ZipDeclaring(string name, int size, int declared, CompressionLevel level)
    {
        using var buffer = new MemoryStream();
        // Both the entry and the archive must be closed before the bytes are taken, since closing
        // fills in the sizes and writes the central directory. `leaveOpen` keeps the buffer
        // readable after that.
        using (var archive = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        using (var stream = archive.CreateEntry(name, level).Open())
            stream.Write(Encoding.ASCII.GetBytes(new string('x', size)));
        var bytes = buffer.ToArray();
        // The first local header starts at byte 0 and holds the uncompressed size at offset 22.
        BitConverter.GetBytes(declared).CopyTo(bytes, 22);
        // The central directory repeats the size, 24 bytes into a record that starts with `PK` 1
        // 2. Its position depends on the compressed length, so it is searched for. Patching only
        // one of the two would test disagreeing headers, not a wrong size.
        for (var i = 0; i + 4 <= bytes.Length; i++)
            if (bytes[i] == 'P' && bytes[i + 1] == 'K' && bytes[i + 2] == 1 && bytes[i + 3] == 2)
                BitConverter.GetBytes(declared).CopyTo(bytes, i + 24);
        var path = Path.Combine(_root, Guid.NewGuid().ToString("N") + ".zip");
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private string Folder(params (string Name, string Text)[] files)
    {
        // The target is the same `Lua` folder at each call, a sibling of the archives, so an entry
        // climbing one level out of it lands in `_root`.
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
    /// Sorted `path=text` lines with forward slashes, so one comparison covers names and contents
    /// on each platform. Empty folders do not show up and need their own check.
    /// </summary>
    private static string[] Contents(string folder) => Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
        .Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/') + "=" + File.ReadAllText(f)).Order().ToArray();

    [Fact]
    public void Unpacking_replaces_the_folders_old_content()
    {
        var folder = Folder(("old.lua", "old"), ("Init.lua", "v1"));

        // The target is given with a trailing slash here and without one elsewhere; both mean the
        // same folder. `old.lua` is missing from the archive and so must be gone afterwards.
        ZipUnpacker.Unpack(Zip(("Init.lua", "v2"), ("UI/Main/Main.lua", "m"), ("empty/", "")), folder + "/");

        Assert.Equal(["Init.lua=v2", "UI/Main/Main.lua=m"], Contents(folder));
        Assert.True(Directory.Exists(Path.Combine(folder, "empty")));
        Assert.False(Directory.Exists(folder + ".unzip"));
    }

    [Theory]
    [InlineData("../outside.lua")]
    [InlineData("a/../../outside.lua")]
    [InlineData("/tmp/outside.lua")]
    public void An_entry_landing_outside_fails_the_unpack_and_leaves_the_old_folder_whole(string evil)
    {
        var folder = Folder(("Init.lua", "v1"));

        // A good entry comes before the bad one. `Init.lua` must still read `v1`, so the archive
        // is refused as a whole and not just relieved of one entry.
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
        // Plays an unpack that was killed half-way. If its `half.lua` were not cleared, it would
        // turn up in the folder after the next successful unpack.
        Directory.CreateDirectory(folder + ".unzip");
        File.WriteAllText(Path.Combine(folder + ".unzip", "half.lua"), "half");
        var broken = Path.Combine(_root, "broken.zip");
        File.WriteAllBytes(broken, [1, 2, 3, 4]);

        Assert.ThrowsAny<InvalidDataException>(() => ZipUnpacker.Unpack(broken, folder));
        Assert.Equal(["Init.lua=v1"], Contents(folder));

        ZipUnpacker.Unpack(Zip(("Init.lua", "v2")), folder);
        Assert.Equal(["Init.lua=v2"], Contents(folder));
    }

    [Theory]
    [InlineData(new[] { 200 }, "entry \"e0\"")]
    [InlineData(new[] { 60, 60 }, "entry \"e1\"")]
    public void An_archive_declaring_more_than_the_limit_is_refused_before_anything_is_written(int[] sizes, string named)
    {
        var folder = Folder(("Init.lua", "v1"));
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
            // The limit is static and shared with other tests, so it is restored even when an
            // assertion fails.
            AppConfig.MaxUnpackedArchiveBytes = AppConfig.DefaultMaxUnpackedArchiveBytes;
        }
        Assert.Equal(["Init.lua=v1"], Contents(folder));
        Assert.False(Directory.Exists(folder + ".unzip"));
    }

    [Theory]
    [InlineData(CompressionLevel.Optimal, 10)]
    [InlineData(CompressionLevel.NoCompression, 10)]
    [InlineData(CompressionLevel.Optimal, 2000)]
    [InlineData(CompressionLevel.NoCompression, 2000)]
    public void An_entry_that_holds_other_than_its_declared_size_refuses_the_archive_and_leaves_the_old_folder(CompressionLevel level, int declared)
    {
        var folder = Folder(("Init.lua", "v1"));

        var error = Assert.Throws<IOException>(() => ZipUnpacker.Unpack(ZipDeclaring("Init.lua", 1000, declared, level), folder));

        Assert.Contains($"the {declared} bytes it declares", error.Message);
        Assert.Equal(["Init.lua=v1"], Contents(folder));
        Assert.False(Directory.Exists(folder + ".unzip"));
    }

    [Theory]
    [InlineData("Init.lua", "Init.lua")]
    [InlineData("UI/Main.lua", "UI//Main.lua")]
    [InlineData("UI/Main.lua", "UI/./Main.lua")]
    public void Two_entries_for_one_file_refuse_the_archive_before_anything_is_written(string first, string second)
    {
        var folder = Folder(("Init.lua", "v1"));

        var error = Assert.Throws<IOException>(() => ZipUnpacker.Unpack(Zip((first, "a"), (second, "b")), folder));

        Assert.Contains("twice", error.Message);
        Assert.Equal(["Init.lua=v1"], Contents(folder));
        Assert.False(Directory.Exists(folder + ".unzip"));
    }

    [Fact]
    public void Unpacking_tells_every_file_it_wrote_with_its_size()
    {
        // No old folder exists here, so this also covers a first unpack.
        var folder = Path.Combine(_root, "Lua");

        var files = ZipUnpacker.Unpack(Zip(("Init.lua", "v2"), ("UI/Main/Main.lua", "main"), ("empty/", "")), folder);

        // The `empty/` entry is a folder and is not reported. Sizes are those of the unpacked
        // text, 2 for `v2` and 4 for `main`, and sorting keeps the test free of the order of
        // entries.
        Assert.Equal([("Init.lua", 2L), ("UI/Main/Main.lua", 4L)], files.Select(f => (f.Path, f.Size)).Order());
    }

    [Fact]
    public void A_stopped_unpack_leaves_the_old_folder_and_no_side_folder()
    {
        var folder = Folder(("Init.lua", "v1"));
        using var stop = new CancellationTokenSource();
        // Cancelled before the call, so the outcome does not depend on timing.
        stop.Cancel();

        Assert.ThrowsAny<OperationCanceledException>(() => ZipUnpacker.Unpack(Zip(("Init.lua", "v2")), folder, stop.Token));
        Assert.Equal(["Init.lua=v1"], Contents(folder));
        Assert.False(Directory.Exists(folder + ".unzip"));
    }
}
