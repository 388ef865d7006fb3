/*
 * Boots the game inside the test process and moves start-up on by stepping frames by hand, so a
 * test can look at it half-way. Tests set DownloadManager's DownloadFinish themselves, in place of
 * a real update, to let start-up pass its wait. Results are read from static holders such as
 * LuaModule.Instance and ABManager.SpriteAtlases, and a script or bundle must be changed before
 * the step that reads it.
 */
using Halyard.Host.Time;
using Vantor;
using Vantor.UI;

namespace Halyard.Tools.Tests.GameEntry;

/// <summary>
/// The game entry on the built sample package with a main script that only counts its runs: the module list,
/// the wait for the hot update, the common atlases and the reset of the script layer.
/// </summary>
public sealed class GameEntryTests(SampleContent sample) : IClassFixture<SampleContent>, IDisposable
{
    private readonly GameScope _scope = new(sample);

    private ManualHost Host => _scope.Host;

    private Game Boot(bool editorAssetLoading = false) => _scope.Boot(editorAssetLoading);

    /// <summary>
    /// Bundles go by path, uiatlas/atlas_common plus the extension, whereas SpriteAtlases is keyed
    /// by the bare name atlas_common.
    /// </summary>
    private static string AtlasBundle(string name) => "uiatlas/" + name + AppConfig.AssetBundleExt;

    [Fact]
    public void The_module_list_is_one_new_lua_module_and_start_up_waits_for_the_hot_update()
    {
        var game = Boot();
        var first = Assert.Single(game.appEngine!.GameModules);
        Assert.Same(LuaModule.Instance, first);

        Host.StepFrames(30);
        // Thirty frames ran the main script once, not once a frame. Lua integers arrive as long,
        // hence 1L.
        Assert.Equal(1L, LuaModule.Instance!.ENV["InitRuns"]);
        Assert.True(game.appEngine.IsBeforeInit);
        Assert.False(game.appEngine.IsStartGame);

        DownloadManager.Instance.DownloadFinish = true;
        Host.StepFrames(3);
        Assert.True(game.appEngine.IsInited);
        Assert.True(ABManager.SpriteAtlases.ContainsKey("atlas_common"));
    }

    [Fact]
    public void Common_atlases_that_fail_to_load_are_left_out_and_the_others_are_stored_under_their_bare_names()
    {
        var game = Boot();
        // Deleted before DownloadFinish is set, since the common atlases load only after that
        // wait. It is the one atlas the sample stores, so the dictionary ends empty.
        File.Delete(_scope.BundleFile(AtlasBundle("atlas_common")));
        DownloadManager.Instance.DownloadFinish = true;
        Host.StepFrames(5);
        Assert.True(game.appEngine!.IsInited, "start-up goes on past a failed atlas");
        Assert.Empty(ABManager.SpriteAtlases);
    }

    [Fact]
    public void A_reset_while_the_first_start_waits_gives_two_game_starts_that_store_the_same_atlas()
    {
        var game = Boot();
        Host.StepFrames(5);
        var firstLua = LuaModule.Instance;

        game.ResetGame();
        Assert.NotSame(firstLua, LuaModule.Instance);
        Assert.Same(LuaModule.Instance, Assert.Single(game.appEngine!.GameModules));
        Assert.Contains("重新创建lua模拟器完成", _scope.Lines);
        Host.StepFrames(5);
        // The count is 1 and not 2 because the new Lua environment starts without the old one's
        // globals.
        Assert.Equal(1L, LuaModule.Instance!.ENV["InitRuns"]);

        DownloadManager.Instance.DownloadFinish = true;
        Host.StepFrames(5);
        // Each game start loads the atlas once and keeps its loader: two starts, two references, one atlas.
        Assert.Equal(2, ABManager.GetRefCount<AssetFileLoader>(AtlasBundle("atlas_common")));
        Assert.Single(ABManager.SpriteAtlases);
    }

    [Fact]
    public void After_a_reset_the_hot_update_waits_again_and_the_new_scripts_run()
    {
        var game = Boot();
        DownloadManager.Instance.DownloadFinish = true;
        DownloadManager.Instance.IsDownloadAndUnzip = true;
        Host.StepFrames(5);
        // Written before ResetGame so that the new Lua environment loads it. The reset clears
        // DownloadFinish and the script still runs, as it does not wait for the update.
        _scope.WriteInit(GameScope.CountingInit + "; Second = true");

        game.ResetGame();
        Assert.False(DownloadManager.Instance.DownloadFinish);
        Assert.False(DownloadManager.Instance.IsDownloadAndUnzip);
        Host.StepFrames(5);
        Assert.Equal(true, LuaModule.Instance!.ENV["Second"]);
    }

    [Fact]
    public void With_editor_asset_loading_the_manifest_is_not_reloaded_so_a_package_without_one_still_boots()
    {
        // The manifest bundle is named after the platform; it is removed before Boot so that a
        // reload during boot would miss it.
        File.Delete(_scope.BundleFile(VResourceModule.GetBuildPlatformName()));
        var game = Boot(editorAssetLoading: true);
        Assert.Single(game.appEngine!.GameModules);
        Host.StepFrames(5);
        Assert.Equal(1L, LuaModule.Instance!.ENV["InitRuns"]);
    }

    [Theory]
    [InlineData("local broken = ", "unexpected symbol near <eof>")]
    [InlineData("local function start() error('the loading window is gone') end\nstart()", "the loading window is gone")]
    public void A_main_script_that_fails_is_logged_with_its_traceback_and_a_message_box_shows_instead_of_a_blank_window(string init, string error)
    {
        _scope.WriteInit(init);
        Boot();
        Host.StepFrames(5);

        var lines = _scope.Lines;
        // The first case fails to compile, so there is no call stack and the message is enough;
        // the second fails while running and must have its traceback in the same log entry.
        Assert.Contains(lines, l => l.Contains(error) && (l.Contains("stack traceback:") || error.StartsWith("unexpected")));
        Assert.Contains(lines, l => l.StartsWith("Game: the main script did not start", StringComparison.Ordinal));
        var box = VUIMsgBox.Instance!;
        Assert.True(box.isVisiable);
        Assert.Equal("游戏脚本无法启动，请重新安装游戏或联系客服。", box.labelMsgContent!.Content);
        Assert.Equal("退出", box.btnOkText!.Content);
        // Calls the click handler directly; the box's one way on is to quit the game.
        box.OnClick(box.btnOk!);
        Assert.True(Host.Runtime.QuitRequested);
    }

    public void Dispose() => _scope.Dispose();
}
