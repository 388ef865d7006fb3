/*
 * Tests I18N lookups and the I18NText label. The texts are held in the static I18N.TextSet, which
 * LoadTextset fills from the scripts' I18N.Textset table, while a label gets its text through the
 * scripts' I18N.UpdateText. The first class therefore runs with a Lua environment and clears
 * TextSet before and after each test; the second needs only a host and checks how a label picks
 * its font size.
 */
using Halyard.Host;
using Halyard.Host.Assets;
using Halyard.Host.Templates;
using Halyard.Host.Logging;
using Halyard.Host.Text;
using Halyard.Host.UI;
using Halyard.Shell.Tests.Lua;
using Vantor;

namespace Halyard.Shell.Tests.Data;

public sealed class I18NTests : IDisposable
{
    private readonly LuaFixture _lua = new();

    public I18NTests()
    {
        I18N.TextSet = null;
        LuaGlobals.Register(_lua.Env, _lua.Module);
        LuaNativeModules.Register(_lua.Env);
    }

    public void Dispose()
    {
        I18N.TextSet = null;
        _lua.Dispose();
    }

    /// <summary>
    /// Copies the repository's own script into the fixture's folder, so the tests that call this
    /// depend on the texts and ids in that script.
    /// </summary>
    private void ImportSampleModule()
    {
        _lua.WriteFile("Lua/I18N.lua", RepositoryContent.Read("Lua/I18N.lua"));
        _lua.Module.Import("I18N");
    }

    /// <summary>
    /// With active false the label does not wake, so its text can only come from a later refresh.
    /// </summary>
    private static (Text Text, I18NText Label) Label(string tid, string parameters = "", bool active = true)
    {
        // Fields are set before the label wakes, as a template sets them.
        var sceneObject = SceneObject.CreateUI("Label " + tid);
        sceneObject.SetActive(false);
        var text = sceneObject.AddComponent<Text>();
        var label = sceneObject.AddComponent<I18NText>();
        label._params = parameters;
        label.TID = tid;
        sceneObject.SetActive(active);
        return (text, label);
    }

    [Fact]
    public void Before_the_texts_are_loaded_every_lookup_misses()
    {
        Assert.Equal("404:common.ok", I18N.GetText("common.ok"));
        // A miss gives "404:" followed by the id, and a null id counts as an empty one.
        Assert.Equal("404:", I18N.GetText(null));
        Assert.False(I18N.ViladText());
        Assert.False(I18N.VaildTID("common.ok"));
        Assert.Null(I18N.GetTid("确定"));
    }

    [Fact]
    public void The_sample_module_loads_Chinese_first_and_switches_to_English()
    {
        ImportSampleModule();
        Assert.Equal("确定", I18N.GetText("common.ok"));
        Assert.Equal("common.ok", I18N.GetTid("确定"));
        Assert.True(I18N.VaildTID("common.ok") && I18N.ViladText());
        Assert.Equal("404:nope", I18N.GetText("nope"));
        Assert.Contains($"LoadTextset:{I18N.TextSet!.Count}", _lua.Lines(LogType.Log));

        // Both languages must have the same ids, or switching would turn some texts into misses.
        // They are sorted because a dictionary promises no order.
        var chineseIds = I18N.TextSet.Keys.Order().ToList();
        _lua.Run("I18N.SetLanguage('en')");
        Assert.Equal("OK", I18N.GetText("common.ok"));
        Assert.Equal(chineseIds, I18N.TextSet.Keys.Order());
    }

    [Fact]
    public void Labels_get_their_text_from_the_scripts_with_their_parameters_and_all_refresh_inactive_ones_too()
    {
        ImportSampleModule();
        var (level, _) = Label("hero.level", """{"lv":7}""");
        // This label is still asleep when the language changes, so its text below proves that the
        // refresh reaches inactive objects. The rate of -0.125 is shown as 12.5%, without its
        // sign.
        var (speed, _) = Label("march.speed", """{"rate":-0.125}""", active: false);
        var (plain, plainLabel) = Label("");
        Assert.Equal("Lv.7", level.Content);
        Assert.Equal("", plain.Content);

        _lua.Run("I18N.SetLanguage('en')");
        Assert.Equal("March speed 12.5%", speed.Content);
        // Waking left the label without an id empty, but the refresh does not skip it and writes
        // the miss for an empty id.
        Assert.Equal("404:", plain.Content);
        Assert.Same(plain, plainLabel.GetUIText());
    }

    /// <summary>
    /// The template names no outside assets, so both lookups can answer null.
    /// </summary>
    private sealed class NoAssets : IAssetLookup
    {
        public HostObject? FindAsset(AssetReference reference) => null;
        public Sprite? FindSprite(string atlasTag, string spriteName, string where) => null;
    }

    [Fact]
    public void A_label_authored_in_a_template_shows_its_text_when_it_wakes()
    {
        ImportSampleModule();
        // The label's parameters are JSON inside a JSON string, hence the escaped quotes. The
        // authored content is what the label has to replace when it wakes.
        const string template = """
            { "name": "Hero", "rect": {}, "children": [
                { "name": "Title", "rect": { "sizeDelta": [200, 40] }, "components": [
                    { "type": "Text", "fields": { "Content": "authored" } },
                    { "type": "I18NText", "fields": { "TID": "hero.power", "_params": "{\"power\": 1500}",
                        "IsBestFit": true, "MaxFontSize": 28, "_text": { "$ref": "Title" } } } ] } ] }
            """;
        var root = TemplateReader.ReadTemplate("hero", System.Text.Encoding.UTF8.GetBytes(template), new NoAssets()).Instantiate();
        var title = root.Transform.Find("Title")!.SceneObject;
        var label = title.GetComponent<I18NText>()!;

        Assert.Equal("战力 1500", title.GetComponent<Text>()!.Content);
        Assert.Equal((true, 28), (label.IsBestFit, label.MaxFontSize));
        // The "$ref" leads to the Text of the instantiated object, the same one that GetComponent
        // finds.
        Assert.Same(title.GetComponent<Text>(), label._text);
    }

    [Fact]
    public void Without_the_scripts_table_nothing_changes_and_loading_logs_one_error()
    {
        // No module is imported in this test, so the scripts have no I18N table and the label has
        // nothing to call.
        var (text, label) = Label("common.ok");
        text.Content = "as authored";
        label.UpdateText();
        I18N.TextSet = new Dictionary<string, string> { ["a"] = "b" };
        I18N.LoadTextset();

        Assert.Equal("as authored", text.Content);
        // The failed load leaves the earlier TextSet in place instead of clearing it.
        Assert.Equal("b", I18N.GetText("a"));
        Assert.Single(_lua.Lines(LogType.Error), l => l.StartsWith("[I18N] LoadTextset: the scripts have no I18N.Textset table", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failing_script_update_is_logged_and_the_other_labels_still_update()
    {
        // This script's UpdateText raises an error for the id "bad" and works for others, so one
        // refresh meets both a failing and a working label.
        _lua.Run("""
            I18N = { Textset = { ok = "fine" } }
            function I18N.UpdateText(label)
                if label.TID == "bad" then error("no such label") end
                label:GetUIText().Content = CS.Halyard.I18N.GetText(label.TID)
            end
            CS.Halyard.I18N.LoadTextset()
            """);
        Label("bad");
        var (good, _) = Label("ok");
        I18N.UpdateAllI18nLabel();

        Assert.Equal("fine", good.Content);
        // Contains rather than Single, because the bad label can fail when it wakes and again in
        // the refresh.
        Assert.Contains(_lua.Lines(LogType.Error), l => l.Contains("UpdateText of 'Label bad' (TID bad) failed") && l.Contains("no such label"));
    }

    [Fact]
    public void In_the_editor_the_texts_come_from_the_authoring_file_beside_the_project()
    {
        // The file is looked up from the folder above DataPath: with DataPath at project/Assets,
        // it is project/Product/Setting/I18N/zh-CHS.json.
        var project = Path.Combine(_lua.Root, "project");
        Directory.CreateDirectory(Path.Combine(project, "Product/Setting/I18N"));
        File.WriteAllText(Path.Combine(project, "Product/Setting/I18N/zh-CHS.json"), """{"common.ok":"好的"}""");
        using var editor = new Halyard.Host.Time.ManualHost(platform: new Halyard.Host.Platform.HostPlatform
        {
            Kind = Halyard.Host.Platform.PlatformKind.Editor,
            DataPath = Path.Combine(project, "Assets"),
            PersistentDataPath = _lua.DataFolder,
        });

        I18N.TextSet = new Dictionary<string, string> { ["common.ok"] = "loaded" };
        // With false, texts that are already loaded stay; with true, the file is read and replaces
        // them.
        I18N.LoadTextsetEditor(false);
        Assert.Equal("loaded", I18N.GetText("common.ok"));
        I18N.LoadTextsetEditor(true);
        Assert.Equal("好的", I18N.GetText("common.ok"));
    }

    [Fact]
    public void Outside_the_editor_the_authoring_file_is_not_read()
    {
        // Even with true, which forces a reload in the editor, nothing is loaded here.
        I18N.LoadTextsetEditor(true);
        Assert.False(I18N.ViladText());
    }

    /// <summary>
    /// Each placeholder gives a key of the Lua table and a type that decides the form: 0.5 as
    /// percent becomes 50%.
    /// </summary>
    [Fact]
    public void Formatting_from_a_script_takes_a_table_of_values() =>
        Assert.Equal("Lv.3 Ada 50%", _lua.Eval("return CS.Halyard.I18N.Format('Lv.{lv,int} {n,string} {p,percent}', { lv = 3, n = 'Ada', p = 0.5 })"));
}

/// <summary>
/// Checks sizes by asking the text's own generator how many characters show, instead of comparing
/// with fixed font sizes, so the expectations do not depend on the exact measures of the font.
/// </summary>
public sealed class I18NTextBestFitTests : IDisposable
{
    // Best fit needs a host, not the scripts.
    private readonly Core.ShellScope _scope = new();

    public void Dispose() => _scope.Dispose();

    private static (Text Text, I18NText Label) Label(string content, float width, float height, int maxFontSize, bool bestFit = true,
        bool elementBestFit = false)
    {
        // Fields are set before the label wakes, as a template sets them.
        var sceneObject = SceneObject.CreateUI("Label");
        sceneObject.SetActive(false);
        sceneObject.RectTransform!.SizeDelta = new System.Numerics.Vector2(width, height);
        var text = sceneObject.AddComponent<Text>();
        text.Font = Font.BuiltIn("Arial.ttf");
        // The starting size, which the test without a fitting size expects to find unchanged.
        text.FontSize = 20;
        text.Content = content;
        // The element's own best fit is separate from the label's. Its range of 10 to 12 lies
        // below the starting size, so a test can tell which of the two chose the size.
        text.ResizeTextForBestFit = elementBestFit;
        (text.ResizeTextMinSize, text.ResizeTextMaxSize) = (10, 12);
        var label = sceneObject.AddComponent<I18NText>();
        label.IsBestFit = bestFit;
        label.MaxFontSize = maxFontSize;
        sceneObject.SetActive(true);
        return (text, label);
    }

    /// <summary>
    /// Fewer visible characters than the content has means that the box cut the text off.
    /// </summary>
    private static bool WholeTextShows(Text text) => text.CachedTextGenerator.CharacterCountVisible == text.Content.Length;

    [Theory]
    [InlineData("OK", 200, 60, 30)]
    [InlineData("A much longer text that has to wrap over several lines to fit", 160, 60, 40)]
    [InlineData("联盟成员正在集结，请尽快加入行军队列", 120, 50, 36)]
    [InlineData("Two\nlines\nand a third", 300, 70, 48)]
    public void The_largest_size_whose_whole_text_shows_is_chosen(string content, float width, float height, int max)
    {
        var (text, label) = Label(content.Replace("\\n", "\n"), width, height, max);
        label.BestFitFontSize();
        var chosen = text.FontSize;

        Assert.InRange(chosen, 1, max);
        Assert.True(WholeTextShows(text), $"at {chosen} only {text.CachedTextGenerator.CharacterCountVisible} of {text.Content.Length} characters show");
        // The size is the largest if one more point no longer fits. At max there is no larger size
        // allowed, so there is nothing to compare.
        if (chosen < max)
        {
            text.FontSize = chosen + 1;
            Assert.False(WholeTextShows(text), $"{chosen + 1} would have shown the whole text too");
        }
    }

    [Fact]
    public void The_label_switches_the_elements_own_best_fit_off_and_sizes_beyond_its_range()
    {
        var (text, label) = Label("OK", 200, 60, 30, elementBestFit: true);
        label.BestFitFontSize();

        Assert.False(text.ResizeTextForBestFit);
        // A size above 12 can only come from the label, since the element's range ends there.
        Assert.True(text.FontSize > text.ResizeTextMaxSize, $"size {text.FontSize} stayed in the element's range");
        // The generator used the size that was set, so the element did not shrink the text again.
        Assert.Equal(text.FontSize, text.CachedTextGenerator.FontSizeUsed);
    }

    [Fact]
    public void Without_best_fit_of_its_own_the_element_keeps_its_best_fit()
    {
        var (text, _) = Label("OK", 200, 60, 30, bestFit: false, elementBestFit: true);
        Assert.True(text.ResizeTextForBestFit);
    }

    /// <summary>
    /// The first box is too low for any size, the second case has a maximum that leaves no size to
    /// try, and the third has the label's best fit off. Each must keep the 20 set in Label.
    /// </summary>
    [Theory]
    [InlineData(120, 0.5f, 30, true)]
    [InlineData(200, 60, -1, true)]
    [InlineData(10, 10, 30, false)]
    public void Without_a_fitting_size_or_best_fit_the_size_stays(float width, float height, int max, bool bestFit)
    {
        var (text, label) = Label("Does not fit anywhere at all", width, height, max, bestFit);
        label.UpdateText();
        Assert.Equal(20, text.FontSize);
    }
}
