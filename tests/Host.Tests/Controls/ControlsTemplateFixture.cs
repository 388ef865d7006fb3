using System.Numerics;
using Halyard.Host.Templates;
using Halyard.Host.Tests.Events;

namespace Halyard.Host.Tests.Controls;

/// <summary>The package's controls sample window (content/bundles/ui/controls.prefab) on a headless portrait screen, driven by scripted input.</summary>
public abstract class ControlsTemplateFixture : PointerFixture
{
    protected ControlsTemplateFixture()
    {
        Screen.ScreenWidth = 576;
        Screen.ScreenHeight = 1024;
        // The window's scaler is the shell's; the host reads its fields into a stand-in (at 576 x 1024 it scales by 1).
        ComponentTypes.Register<ShellScalerStandIn>("MyScaler");
        var json = File.ReadAllBytes(Path.Combine(RepositoryRoot(), "content", "bundles", "ui", "controls.prefab"));
        Window = TemplateReader.ReadTemplate("controls", json, new BuiltInFontOnly()).Instantiate();
        // The template brings its own event system; the fixture's stands down so that only one dispatches.
        EventSystem.Enabled = false;
        Host.Step();
    }

    protected SceneObject Window { get; }

    private sealed class ShellScalerStandIn : Behaviour
    {
        public string m_UiScaleMode = "";
        public Vector2 m_ReferenceResolution = Vector2.Zero;
        public string m_ScreenMatchMode = "";
    }

    /// <summary>Texts get the built-in font, so they are laid out and drawn as in the window; sprites stay unbound.</summary>
    private sealed class BuiltInFontOnly : IAssetLookup
    {
        public HostObject? FindAsset(AssetReference reference) => reference.BuiltIn ? Halyard.Host.Text.Font.BuiltIn(reference.Path) : null;
        public Halyard.Host.Assets.Sprite FindSprite(string atlasTag, string spriteName, string where) => Halyard.Host.Assets.Sprite.LateBound(atlasTag, spriteName);
    }

    /// <summary>The object at "Child/Grandchild/..." below the window.</summary>
    protected SceneObject At(string path)
    {
        var t = Window.Transform;
        foreach (var name in path.Split('/'))
            t = t.Find(name) ?? throw new Xunit.Sdk.XunitException($"the window has no '{path}' (missing '{name}')");
        return t.SceneObject;
    }

    protected T At<T>(string path) where T : class =>
        At(path).GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"'{path}' has no {typeof(T).Name}");

    /// <summary>Where a point of the object's rectangle (0 to 1 across it) is on the screen.</summary>
    protected Vector2 ScreenPoint(string path, float u = 0.5f, float v = 0.5f)
    {
        var corners = At(path).RectTransform!.GetWorldCorners();
        var p = Vector3.Lerp(Vector3.Lerp(corners[0], corners[3], u), Vector3.Lerp(corners[1], corners[2], u), v);
        return new Vector2(p.X, p.Y);
    }

    protected string TextOf(string path) => At<Halyard.Host.UI.Text>(path).Content;

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Halyard.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository root (with Halyard.slnx) is not above the test folder");
    }
}
