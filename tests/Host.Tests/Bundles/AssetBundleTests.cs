/*
 * Writes bundle files with BundleWriter, opens them through AssetBundle and checks lookup,
 * asynchronous requests, unloading and failures. HostScope supplies the folder, the captured log
 * lines and a host that moves only when a test steps it, which is what lets asynchronous opens
 * complete. Open bundles are registered by name for the whole process, so a test that opens the
 * same bundle again has to unload the first one. Holder is the component whose field the template
 * test fills.
 */
using System.Text;
using Halyard.Host.Assets;
using Halyard.Host.Bundles;
using Halyard.Host.Logging;
using Halyard.Host.Templates;

namespace Halyard.Host.Tests.Bundles;

/// <summary>The host side of the bundle format, over files written by the format's writer.</summary>
public sealed class AssetBundleTests : IDisposable
{
    private readonly HostScope _scope = new();

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// The fill callback must add the assets before ToBytes lays out the file. The lead is the
    /// number of bytes in front of the archive, and opening the file needs the same number as its
    /// offset. Slashes are replaced in the file name only; the bundle keeps its full name.
    /// </summary>
    private string Write(string name, int lead, Action<BundleWriter> fill)
    {
        var writer = new BundleWriter(name);
        fill(writer);
        var path = Path.Combine(_scope.Root, name.Replace('/', '_'));
        File.WriteAllBytes(path, writer.ToBytes(lead));
        return path;
    }

    private string Icons(int lead = 40) => Write("ui/icons.ab", lead, w =>
    {
        w.AddAsset("icon", AssetKind.Sprite, "icon.png", BundleSamples.Png);
        w.AddAsset("notes", AssetKind.Text, "notes.txt", "hello"u8.ToArray());
    });

    [Fact]
    public void A_bundle_opens_from_its_file_at_the_offset_and_loads_assets_by_name_and_kind()
    {
        var bundle = AssetBundle.LoadFromFile(Icons(), 40)!;

        Assert.Equal("ui/icons.ab", bundle.Name);
        Assert.False(bundle.IsSceneBundle);
        // Names are matched without regard to case, and repeated loads return the same object.
        var sprite = Assert.IsType<Sprite>(bundle.LoadAsset("ICON"));
        Assert.Same(sprite, bundle.LoadAsset("icon", AssetKind.Sprite));
        // A sprite also answers to the texture kind, with the texture it draws from; a kind that
        // does not fit gives null.
        Assert.Same(sprite.Texture, bundle.LoadAsset("icon", AssetKind.Texture));
        Assert.Null(bundle.LoadAsset("icon", AssetKind.Template));
        Assert.Equal("hello", bundle.LoadAsset<TextAsset>("notes")!.Text);
        Assert.Equal([sprite], bundle.LoadAllAssets<Sprite>());
        // The lookup ignores case and does not need the .ab ending.
        Assert.Same(bundle, AssetBundle.FindLoaded("UI/Icons"));
    }

    [Fact]
    public void A_wrong_offset_an_open_name_and_a_missing_file_fail_with_a_log_line()
    {
        var path = Icons();
        Assert.Null(AssetBundle.LoadFromFile(path, 7));
        Assert.Null(AssetBundle.LoadFromFile(Path.Combine(_scope.Root, "none.ab"), 40));
        var open = AssetBundle.LoadFromFile(path, 40)!;
        // The name is already taken by the open bundle, so the same file at the right offset is
        // refused as well.
        Assert.Null(AssetBundle.LoadFromFile(path, 40));
        Assert.Contains(_scope.Lines.Messages(LogType.Error), m => m.Contains("another bundle named 'ui/icons.ab' is already loaded", StringComparison.Ordinal));
        Assert.Equal(3, _scope.Lines.Messages(LogType.Error).Count(m => m.StartsWith("cannot open bundle", StringComparison.Ordinal)));
        // The refused second open must leave the first bundle usable.
        Assert.False(open.IsUnloaded);
    }

    /// <summary>
    /// Each index is valid JSON with a null where a list, an element, an entry or a name is needed,
    /// so it parses and has to be caught by a check of its content.
    /// </summary>
    [Theory]
    [InlineData("""{"name":"ui/odd.ab","assets":null}""")]
    [InlineData("""{"name":"ui/odd.ab","assets":[null]}""")]
    [InlineData("""{"name":"ui/odd.ab","assets":[{"name":"a","kind":"Text","entry":null}]}""")]
    [InlineData("""{"name":"ui/odd.ab","scenes":[{"name":null,"entry":"a.txt"}]}""")]
    public void An_index_with_missing_lists_or_names_fails_the_open_both_ways_with_a_log_line(string index)
    {
        var path = Path.Combine(_scope.Root, "odd.ab");
        // The archive must be closed before the file is opened below, since ZipArchive writes its
        // directory of entries on disposal.
        using (var file = File.Create(path))
        using (var archive = new System.IO.Compression.ZipArchive(file, System.IO.Compression.ZipArchiveMode.Create))
        {
            // In Create mode only one entry can be open for writing at a time, so each is closed
            // before the next is created.
            using (var entry = archive.CreateEntry(BundleIndex.EntryName).Open()) entry.Write(Encoding.UTF8.GetBytes(index));
            using (var entry = archive.CreateEntry("a.txt").Open()) entry.Write("x"u8);
        }

        Assert.Null(AssetBundle.LoadFromFile(path));
        var request = AssetBundle.LoadFromFileAsync(path);
        _scope.Host.StepUntil(() => request.IsDone, what: "the worker's request");
        Assert.Null(request.AssetBundle);
        // One line comes from the direct open and one from the asynchronous one.
        Assert.Equal(2, _scope.Lines.Messages(LogType.Error).Count(m => m.StartsWith("cannot open bundle", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_asynchronous_open_reports_progress_and_an_abandoned_one_leaves_nothing_open()
    {
        var path = Icons();
        var request = AssetBundle.LoadFromFileAsync(path, 40);
        _scope.Host.StepUntil(() => request.IsDone, what: "the worker's request");
        Assert.Equal(1f, request.Progress);
        // Frees the name; otherwise the next open would fail as a duplicate and prove nothing
        // about abandoning.
        request.AssetBundle!.Unload(true);

        var abandoned = AssetBundle.LoadFromFileAsync(path, 40);
        abandoned.Abandon();
        _scope.Host.StepUntil(() => abandoned.IsDone, what: "the worker's request");
        Assert.Null(abandoned.AssetBundle);
        Assert.Null(AssetBundle.FindLoaded("ui/icons.ab"));
        // Opening the same bundle again works only if the abandoned request did not keep its name.
        // The slice drops the 40 leading bytes, as no offset is passed here.
        Assert.NotNull(AssetBundle.LoadFromMemory(File.ReadAllBytes(path)[40..]));
    }

    [Fact]
    public void An_asynchronous_open_reads_as_done_only_from_the_frame_after_it_started_however_fast_its_worker()
    {
        var request = AssetBundle.LoadFromFileAsync(Icons(), 40);
        // The worker reports full progress as it finishes.
        Assert.True(SpinWait.SpinUntil(() => request.Progress >= 1f, TimeSpan.FromSeconds(10)));
        // The worker has finished, but the host has not stepped, so the request still reads as
        // pending. Callers thus see the same order of events on fast and slow machines.
        Assert.False(request.IsDone);

        _scope.Host.Step();
        Assert.True(request.IsDone);
        Assert.NotNull(request.AssetBundle);
    }

    [Fact]
    public void Reading_an_asynchronous_request_early_finishes_it_on_the_spot()
    {
        var bundle = AssetBundle.LoadFromFile(Icons(), 40)!;
        var request = bundle.LoadAssetAsync("notes", AssetKind.Text);
        // The host is not stepped here: reading Asset completes the request by itself.
        var asset = request.Asset;
        Assert.True(request.IsDone);
        Assert.Equal("hello", ((TextAsset)asset!).Text);
        Assert.Same(asset, bundle.LoadAsset("notes"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Unloading_destroys_the_loaded_assets_only_when_asked(bool unloadAllLoadedObjects)
    {
        var bundle = AssetBundle.LoadFromFile(Icons(), 40)!;
        var sprite = (Sprite)bundle.LoadAsset("icon")!;
        bundle.Unload(unloadAllLoadedObjects);

        Assert.True(bundle.IsUnloaded);
        // With false, the sprite and its texture outlive the bundle; the bundle itself is closed
        // and its name freed in both cases.
        Assert.Equal(unloadAllLoadedObjects, sprite.IsDestroyed);
        Assert.Equal(unloadAllLoadedObjects, sprite.Texture!.IsDestroyed);
        Assert.Null(bundle.LoadAsset("notes"));
        Assert.Null(AssetBundle.FindLoaded("ui/icons.ab"));
    }

    [Fact]
    public void Templates_take_assets_from_the_bundles_open_when_they_load()
    {
        // The type is given by its full name and the bundle without its .ab ending, so renaming
        // Holder or its namespace breaks this text.
        const string template = """{ "name": "Card", "components": [ { "type": "Halyard.Host.Tests.Bundles.Holder", "fields": { "Notes": { "$asset": "ui/icons", "name": "notes" } } } ] }""";
        var cards = Write("ui/card.ab", 30, w => w.AddAsset("card", AssetKind.Template, "card.prefab", Encoding.UTF8.GetBytes(template)));

        // The icons bundle is not open yet, so the reference stays null and a warning is logged
        // instead of an exception.
        var early = AssetBundle.LoadFromFile(cards, 30)!;
        var unresolved = early.LoadAsset<Template>("card")!.Instantiate();
        Assert.Null(unresolved.GetComponent<Holder>()!.Notes);
        Assert.Contains(_scope.Lines.Messages(LogType.Warning), m => m.Contains("bundle 'ui/icons' is not loaded", StringComparison.Ordinal));
        // Unloading with true also discards the template loaded without its reference, and frees
        // the name for the second open.
        early.Unload(true);

        // Has to be open before the template is loaded, because that is when references are looked
        // up.
        AssetBundle.LoadFromFile(Icons(), 40);
        var card = AssetBundle.LoadFromFile(cards, 30)!.LoadAsset<Template>("card")!.Instantiate();
        Assert.Equal("hello", card.GetComponent<Holder>()!.Notes!.Text);
    }
}

public sealed class Holder : Component
{
    /// <summary>
    /// Set by the template's field of the same name; stays null when the reference cannot be
    /// resolved.
    /// </summary>
    public TextAsset? Notes;
}
