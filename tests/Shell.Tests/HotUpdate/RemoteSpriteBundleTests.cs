/*
 * Loads a sprite through VRemoteSpriteBundleLoader while the package holds a build 8 pixels wide
 * and a local server holds one 16 pixels wide, so the width tells which copy a callback was given.
 * The constructor builds both and puts the second on the server. Each test then serves that
 * folder, plain or with a fault, starts a load and steps the shell until the callbacks or requests
 * it waits for have come. AppConfig.resUrl is shared static state, so every test points it at its
 * own server before loading. The helpers at the end write damaged manifests into the package.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Halyard.DevTool.Content;
using Halyard.Host.Assets;
using Halyard.Host.Bundles;
using Vantor;

namespace Halyard.Shell.Tests.HotUpdate;

public sealed class RemoteSpriteBundleTests : IDisposable
{
    private const float Frame = 0.01f;
    private readonly TempTree _tree = new("remote");
    private readonly string _platform;
    private readonly string _remoteName = "icons/a.ab-remote-" + new string('0', 32) + ".ab";
    /// <summary>
    /// Not readonly, because one test replaces the shell to play a second start over the same two
    /// folders; Dispose closes whichever shell is current.
    /// </summary>
    private ShellHost _shell;

    public RemoteSpriteBundleTests()
    {
        _shell = new ShellHost(_tree.PathOf("package"), _tree.PathOf("data"));
        _platform = VResourceModule.GetBuildPlatformName();
        Build("package", Png(8, 8));
        Build("next", Png(16, 4));
        // The server's copy is the next build of the bundle, stored under its remote name with that name's leading bytes.
        var built = File.ReadAllBytes(_tree.PathOf($"next/Bundles/{_platform}/icons/a.ab"));
        // The built file starts with a run of bytes whose length GetABOffset derives from the
        // bundle's name. The remote name may give another length, so the old run is cut off here
        // and a run fitting the new name is put in front.
        var data = built[StringZipEncryption.GetABOffset("icons/a.ab", 23)..];
        _tree.Write("server/" + _remoteName, [.. new byte[StringZipEncryption.GetABOffset(_remoteName, 23)], .. data]);
    }

    public void Dispose()
    {
        _shell.Dispose();
        _tree.Dispose();
    }

    /// <summary>
    /// Four bytes a pixel. Both pictures have 64 pixels and so 256 bytes of data (8 by 8 and 16 by
    /// 4); only their shape differs.
    /// </summary>
    private static byte[] Png(int width, int height) => PngEncoder.Encode(width, height, new byte[width * height * 4]);

    private void Build(string package, byte[] png)
    {
        // Each package has a source folder of its own, so both builds produce a bundle with the
        // same name, icons/a.ab, from different pictures.
        _tree.Write($"source-{package}/bundles/icons/a.png", png);
        var result = ContentBuilder.Build(new ContentBuildOptions(_tree.PathOf("source-" + package), _tree.PathOf(package)) { Platform = _platform });
        Assert.True(result.Succeeded, string.Join("\n", result.Problems));
    }

    /// <summary>
    /// The returned list keeps growing: a synchronous load adds the local result before this
    /// returns, and the callback for a fetched copy adds a second entry while the caller steps the
    /// shell.
    /// </summary>
    private List<(bool Ok, Sprite? Sprite, string Url)> Load(TestContentServer server)
    {
        AppConfig.resUrl = server.BaseUrl;
        var calls = new List<(bool, Sprite?, string)>();
        VRemoteSpriteBundleLoader.Load("Icons/A", (ok, sprite, url) => calls.Add((ok, sprite, url)), LoaderMode.Sync);
        return calls;
    }

    /// <summary>
    /// Where the loader keeps a fetched copy: under the hot-update folder, by its remote name.
    /// AppDataPath belongs to the running shell, so this is worked out at each use.
    /// </summary>
    private string Fetched => Path.Combine(VResourceModule.AppDataPath, "Bundles", _platform, _remoteName);

    [Fact]
    public void The_local_sprite_shows_first_and_the_fetched_copy_follows_and_is_found_on_the_next_start()
    {
        using var server = new TestContentServer(_tree.PathOf("server"));
        var calls = Load(server);
        // No step has been taken yet, so this entry can only come from the synchronous local load.
        Assert.Equal(8, Assert.Single(calls).Sprite!.Rect.Width);
        _shell.Host.StepUntil(() => calls.Count == 2, dt: Frame);

        Assert.Equal((true, 16f, "Icons/A"), (calls[1].Ok, calls[1].Sprite!.Rect.Width, calls[1].Url));
        Assert.True(File.Exists(Fetched));
        Assert.Single(server.Requests("GET /" + _remoteName));

        // A new shell over the same folders acts as the next start. The server stays up with its
        // log, so the single request asserted below covers both starts, and a width of 16 in the
        // only callback shows that the kept copy replaced the packaged one.
        _shell.Dispose();
        _shell = new ShellHost(_tree.PathOf("package"), _tree.PathOf("data"));
        var next = Load(server);
        _shell.Host.PumpFor(0.2);
        Assert.Equal(16, Assert.Single(next).Sprite!.Rect.Width);
        Assert.Single(server.Requests("GET /" + _remoteName));
    }

    [Theory]
    [InlineData("a digest that is not the server's Content-MD5")]
    [InlineData("bytes that do not open as a bundle")]
    public void A_fetched_copy_that_fails_verification_is_not_kept_and_is_fetched_again(string fault)
    {
        var bad = 1;
        using var server = new TestContentServer(_tree.PathOf("server"), async (c, next) =>
        {
            // The counter is touched only for remote-copy requests, since the left side decides
            // first for the others. The first such request takes it from 1 to 0 and gets the
            // fault; the second takes it to -1 and is served normally.
            if (!c.Request.Path.Value!.Contains("-remote-") || Interlocked.Decrement(ref bad) < 0)
            {
                await next(c);
                return;
            }
            if (fault.StartsWith("a digest"))
            {
                // The header is set just as the response starts, after the file handler has had
                // its turn, so that this digest is the one sent with an otherwise good body.
                c.Response.OnStarting(() =>
                {
                    c.Response.Headers["Content-MD5"] = Convert.ToBase64String(new byte[16]);
                    return Task.CompletedTask;
                });
                await next(c);
                return;
            }
            c.Response.ContentLength = 5000;
            await c.Response.Body.WriteAsync(TempTree.RandomBytes(5000, 8));
        });
        var calls = Load(server);
        _shell.Host.StepUntil(() => calls.Count == 2, dt: Frame);

        // The spoilt first copy led to no callback of its own: the second entry is already the
        // good sprite, and it took two requests to get there.
        Assert.Equal(16, calls[1].Sprite!.Rect.Width);
        Assert.Equal(2, server.Requests("GET /" + _remoteName).Length);
        Assert.True(File.Exists(Fetched));
        Assert.False(File.Exists(Fetched + ".fetched"));
    }

    [Fact]
    public void A_kept_copy_that_no_longer_opens_is_dropped_the_ordinary_copy_shows_and_the_copy_is_fetched_again()
    {
        // Write takes a path relative to the tree, while Fetched is absolute, hence the
        // conversion. The random bytes stand where a copy kept from an earlier start would be.
        _tree.Write(Path.GetRelativePath(_tree.Root, Fetched), TempTree.RandomBytes(3000, 4));
        using var server = new TestContentServer(_tree.PathOf("server"));
        var calls = Load(server);
        Assert.Equal(8, Assert.Single(calls).Sprite!.Rect.Width);
        _shell.Host.StepUntil(() => calls.Count == 2, dt: Frame);

        Assert.Equal(16, calls[1].Sprite!.Rect.Width);
        Assert.Single(server.Requests("GET /" + _remoteName));
        // The kept file equals the server's byte for byte, leading bytes included, so nothing is
        // stripped when it is stored.
        Assert.Equal(File.ReadAllBytes(_tree.PathOf("server/" + _remoteName)), File.ReadAllBytes(Fetched));
    }

    [Fact]
    public void A_failing_download_is_tried_again_every_half_second_and_never_reported()
    {
        using var server = new TestContentServer(_tree.PathOf("server"), ServerFaults.Status("-remote-", 503));
        var calls = Load(server);
        // Three requests prove at least two retries. The single callback checked afterwards is the
        // local sprite's, so failures stay silent towards the caller.
        _shell.Host.StepUntil(() => server.Requests("GET /" + _remoteName).Length >= 3, dt: Frame);

        Assert.Single(calls);
        Assert.False(File.Exists(Fetched));
    }

    [Fact]
    public void A_loader_disposed_while_its_download_runs_closes_its_bundle_so_the_next_load_opens_it_again()
    {
        using var server = new TestContentServer(_tree.PathOf("server"), ServerFaults.Stall("-remote-"));
        AppConfig.resUrl = server.BaseUrl;
        var loader = VRemoteSpriteBundleLoader.Load("Icons/A", null, LoaderMode.Sync)!;
        Assert.NotNull(AssetBundle.FindLoaded("icons/a.ab"));

        // Release alone is followed by a forced collection, so that the loader is disposed while
        // its request still hangs on the stalled server.
        loader.Release();
        ABManager.DoGarbageCollectAll();
        // The stalled download gives up after its five-second limit, and no retry follows for a disposed loader.
        _shell.Host.StepSeconds(6, 0.1f);
        _shell.Host.PumpFor(0.2);

        // The bundle must be closed by now; the load that follows opens the file again and shows
        // the packaged sprite at once.
        Assert.Null(AssetBundle.FindLoaded("icons/a.ab"));
        var calls = new List<(bool Ok, Sprite? Sprite)>();
        VRemoteSpriteBundleLoader.Load("Icons/A", (ok, sprite, _) => calls.Add((ok, sprite)), LoaderMode.Sync);
        Assert.Equal(8, Assert.Single(calls).Sprite!.Rect.Width);
    }

    [Fact]
    public void A_bundle_missing_everywhere_fails_the_load()
    {
        using var server = new TestContentServer(_tree.PathOf("server"));
        AppConfig.resUrl = server.BaseUrl;
        var calls = new List<bool>();
        // Neither the package nor the server has this name. The callback still has to come, once
        // and before Load returns, because nothing steps the shell before the assertion.
        VRemoteSpriteBundleLoader.Load("icons/none", (ok, sprite, _) => calls.Add(ok && sprite is not null), LoaderMode.Sync);

        Assert.Equal([false], calls);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("not a ZIP archive")]
    [InlineData("cut off half-way")]
    [InlineData("without the manifest entry")]
    [InlineData("an entry declaring 2 GiB")]
    [InlineData("invalid UTF-8 in a bundle name")]
    [InlineData("a lone surrogate in a bundle name")]
    public void A_manifest_that_fails_to_load_ends_every_load_as_a_failure_with_its_callback(string fault)
    {
        // The shell already exists here, but the manifest is read only when a bundle is first
        // loaded, so damage done now still takes effect.
        DamageManifest(fault);
        using var server = new TestContentServer(_tree.PathOf("server"));
        var first = Load(server);
        // The second load checks that a failed manifest does not leave later loads without a
        // callback.
        var retry = Load(server);
        _shell.Host.PumpFor(0.2);

        Assert.Equal([(false, null, "Icons/A")], first);
        Assert.Equal([(false, null, "Icons/A")], retry);
        Assert.True(LoggedError("Assert Failed! load manifest ab error"));
        // A missing file gives only the general error; the message about an unreadable manifest
        // needs a file that was there to read.
        Assert.Equal(fault != "missing", LoggedError("[VRemoteSpriteBundleLoader]manifest unreadable: "));
        Assert.Empty(server.Requests("GET /" + _remoteName));
    }

    private bool LoggedError(string prefix) => _shell.Errors.Any(e => e.StartsWith(prefix, StringComparison.Ordinal));

    private void DamageManifest(string fault)
    {
        var manifest = _tree.PathOf($"package/Bundles/{_platform}/{_platform}");
        var bytes = File.ReadAllBytes(manifest);
        var valid = ManifestNaming("icons/a.ab"u8.ToArray());
        switch (fault)
        {
            // Returns at once, because the write at the end would create the file again.
            case "missing": File.Delete(manifest); return;
            case "not a ZIP archive": bytes = TempTree.RandomBytes(2000, 6); break;
            case "cut off half-way": bytes = bytes[..(bytes.Length / 2)]; break;
            case "without the manifest entry": bytes = ZipOf("bundle.json", "{}"u8.ToArray()); break;
            // The entry's content is a valid manifest, so the declared length of 2,147,483,647
            // bytes is the only thing wrong with it.
            case "an entry declaring 2 GiB": bytes = DeclaringLength(ZipOf(BundleManifest.EntryName, valid), int.MaxValue); break;
            case "invalid UTF-8 in a bundle name": bytes = ZipOf(BundleManifest.EntryName, ManifestNaming([0xFF, 0xFE])); break;
            // These are six plain ASCII characters, a JSON escape. The bytes are valid UTF-8, and
            // the bad character appears only once the JSON string is decoded.
            case "a lone surrogate in a bundle name": bytes = ZipOf(BundleManifest.EntryName, ManifestNaming("\\ud800"u8.ToArray())); break;
            default: throw new ArgumentException(fault);
        }
        File.WriteAllBytes(manifest, bytes);
    }

    /// <summary>The archive of one entry with the uncompressed size in its local header and its directory record replaced.</summary>
    private static byte[] DeclaringLength(byte[] zip, int length)
    {
        var name = Encoding.ASCII.GetBytes(BundleManifest.EntryName);
        // A ZIP local header has 30 fixed bytes before the name, with the uncompressed size at
        // offset 22; a directory record has 46, with the size at offset 24. The first match of the
        // name therefore gives the header and the next one the record. This needs an archive of
        // one entry whose packed data does not contain the name. The array is changed in place.
        var local = zip.AsSpan().IndexOf(name) - 30;
        var directory = local + 30 + name.Length + zip.AsSpan(local + 30 + name.Length).IndexOf(name) - 46;
        BinaryPrimitives.WriteInt32LittleEndian(zip.AsSpan(local + 22), length);
        BinaryPrimitives.WriteInt32LittleEndian(zip.AsSpan(directory + 24), length);
        return zip;
    }

    /// <summary>
    /// Works on bytes, not on a string, because the invalid UTF-8 case could not pass through a
    /// string unchanged.
    /// </summary>
    private static byte[] ManifestNaming(byte[] name) =>
        [.. "{\"bundles\":[{\"name\":\""u8, .. name, .. "\",\"hash\":\"0\",\"dependencies\":[]}]}"u8];

    private static byte[] ZipOf(string entryName, byte[] content)
    {
        using var output = new MemoryStream();
        // The entry is closed first and the archive second. Closing the archive writes its
        // directory, so ToArray must come after this block or the result would not open.
        using (var archive = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        using (var entry = archive.CreateEntry(entryName).Open())
            entry.Write(content);
        return output.ToArray();
    }
}
