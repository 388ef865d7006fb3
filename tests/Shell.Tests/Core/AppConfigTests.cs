/*
 * Checks the static settings in AppConfig: the language flag, the defaults and what Init derives
 * from the platform. Since the state is static, each test runs in a ShellScope of its own, which
 * xUnit renews by creating the class once per test case.
 */
using Halyard.Host.Platform;
using Vantor;

namespace Halyard.Shell.Tests.Core;

public sealed class AppConfigTests : IDisposable
{
    private ShellScope _scope = new();

    public void Dispose() => _scope.Dispose();

    [Theory]
    [InlineData("", "")]
    [InlineData("cn", "")]
    [InlineData("en", "--en")]
    [InlineData("jp", "--jp")]
    public void The_language_file_flag_is_empty_for_the_development_language(string langId, string flag)
    {
        AppConfig.LangId = langId;
        // The flag is "--" plus the language id, except that "cn" and the empty id give an empty
        // flag.
        Assert.Equal(flag, AppConfig.LangFileFlag);
    }

    [Fact]
    public void The_language_file_flag_is_fixed_at_its_first_read()
    {
        AppConfig.LangId = "en";
        Assert.Equal("--en", AppConfig.LangFileFlag);
        AppConfig.LangId = "cn";
        // Changing the language after the first read has no effect, so LangId must be set before
        // anything reads the flag.
        Assert.Equal("--en", AppConfig.LangFileFlag);
        Assert.Equal("--en", AppConfig.langFileFlag);
    }

    [Fact]
    public void The_defaults_are_in_place()
    {
        Assert.Equal("", AppConfig.resUrl);
        Assert.Equal(["cn", "en"], AppConfig.I18NLanguages);
        Assert.True(AppConfig.IsLoadAssetBundle);
        Assert.False(AppConfig.IsLogDeviceInfo);
        Assert.False(AppConfig.UseAssetDebugger);
        Assert.Equal(new System.Numerics.Vector2(1024, 2048), AppConfig.UIResolution);
    }

    [Theory]
    [InlineData(PlatformKind.Desktop, true)]
    [InlineData(PlatformKind.Editor, false)]
    public void Init_switches_the_device_report_on_outside_the_editor(PlatformKind kind, bool expected)
    {
        // The default scope is closed before its replacement opens, so two are never open
        // together; Dispose later closes the new one.
        _scope.Dispose();
        _scope = new ShellScope(new HostPlatform { Kind = kind });
        AppConfig.Init();
        Assert.Equal(expected, AppConfig.IsLogDeviceInfo);
        // The two switches are opposites here: desktop logs the device, the editor uses the asset
        // debugger.
        Assert.Equal(kind == PlatformKind.Editor, AppConfig.UseAssetDebugger);
    }
}
