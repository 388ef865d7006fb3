/*
 * Builds window roots by hand and checks what NormalUISetting generates when it wakes. The Window
 * helper assembles the objects while the root is inactive, fills in the switches and then
 * activates it, so the results can be inspected as soon as it returns. LayerChildren lists what
 * ended up in the reference layer, in sibling order. The last test covers a rule that is applied
 * when a property is read.
 */
using Halyard.Host;
using Halyard.Host.UI;
using Halyard.Shell.Tests.Core;
using Vantor.UI;

namespace Halyard.Shell.Tests.UI;

/// <summary>The window settings component: its generated background and close area, and the main-view rule.</summary>
public sealed class NormalUISettingTests : IDisposable
{
    private readonly ShellScope _scope = new();

    public void Dispose() => _scope.Dispose();

    /// <summary>A window root with "ReferenceLayer" holding one content child; the setting is made with its values before it wakes.</summary>
    private static (SceneObject Root, NormalUISetting Setting) Window(bool hasBg, bool bgClose, bool withLayer = true, bool withScale = false)
    {
        var root = SceneObject.CreateUI("Window");
        // An active root would wake the setting as soon as it was added, before the two switches
        // below are set.
        root.SetActive(false);
        if (withLayer)
        {
            var layer = SceneObject.CreateUI("ReferenceLayer");
            layer.Transform.SetParent(root.Transform);
            SceneObject.CreateUI("Content").Transform.SetParent(layer.Transform);
        }
        if (withScale) root.AddComponent<UIScale>();
        var setting = root.AddComponent<NormalUISetting>();
        setting._hasBg = hasBg;
        setting._bgClose = bgClose;
        root.SetActive(true);
        return (root, setting);
    }

    /// <summary>
    /// Needs a ReferenceLayer: on a root made without one, Find gives null and this throws.
    /// </summary>
    private static string[] LayerChildren(SceneObject root) =>
        root.Transform.Find("ReferenceLayer")!.Children.Select(c => c.SceneObject.Name).ToArray();

    [Fact]
    public void Background_then_close_area_then_content()
    {
        var (root, setting) = Window(hasBg: true, bgClose: true);
        // The order matters as well as the names: the content has to come after the close area,
        // which fills the whole layer.
        Assert.Equal(["NormalUISetting_bg", "NormalUISetting_closeBtn", "Content"], LayerChildren(root));
        Assert.Equal("Custom/GaussianBlurShader", setting.Bg!.SceneObject.GetComponent<Image>()!.Material!.ShaderName);
        var area = setting.CloseBtn!;
        Assert.Equal(new Color(0, 0, 0, 0), area.SceneObject.GetComponent<Image>()!.Color);
        Assert.Equal(SelectionTransition.None, area.SceneObject.GetComponent<Button>()!.Transition);
        // Anchors from zero to one with no size difference make the area exactly as large as its
        // parent.
        Assert.Equal((System.Numerics.Vector2.Zero, System.Numerics.Vector2.One, System.Numerics.Vector2.Zero),
            (area.AnchorMin, area.AnchorMax, area.SizeDelta));
        // The helper added no UIScale here, so the setting must have added this one; in the next
        // test it finds one and must not add a second.
        Assert.Single(root.GetComponents<UIScale>());
    }

    [Fact]
    public void Neither_switch_generates_nothing_and_an_existing_scale_is_kept_single()
    {
        var (root, setting) = Window(hasBg: false, bgClose: false, withScale: true);
        Assert.Equal(["Content"], LayerChildren(root));
        Assert.Null(setting.Bg);
        Assert.Null(setting.CloseBtn);
        Assert.Single(root.GetComponents<UIScale>());
    }

    [Fact]
    public void Without_a_reference_layer_the_generated_objects_land_at_the_scene_root()
    {
        var (_, setting) = Window(hasBg: true, bgClose: false, withLayer: false);
        Assert.Null(setting.Bg!.Parent);
        Assert.Null(setting.ReferenceLayer);
    }

    [Theory]
    [InlineData(ResBarState.DontNeed, MainViewState.Need, MainViewState.DontNeed)]
    [InlineData(ResBarState.Need, MainViewState.Need, MainViewState.Need)]
    [InlineData(ResBarState.DontInfluence, MainViewState.DontInfluence, MainViewState.DontInfluence)]
    public void A_window_that_needs_no_resource_bar_needs_no_main_view(ResBarState resBar, MainViewState stored, MainViewState reported)
    {
        var (_, setting) = Window(hasBg: false, bgClose: false);
        setting._needResBar = resBar;
        setting.MainViewState = stored;
        // The field keeps what was stored and the property applies the rule on reading: with
        // DontNeed for the resource bar, a stored Need stays in the field but is reported as
        // DontNeed.
        Assert.Equal(stored, setting._mainViewState);
        Assert.Equal(reported, setting.MainViewState);
    }
}
