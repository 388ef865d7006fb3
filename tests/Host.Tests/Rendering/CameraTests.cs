/*
 * Checks how cameras map points, place canvases, order their passes and cull by layer, on a 400 x
 * 300 screen. NewCamera makes an orthographic camera, canvases are tied to it through RenderMode
 * and WorldCamera, and a host step then fills Frame with passes and items to inspect. Marker is a
 * minimal world renderer that shares the sorting order with the canvases.
 */
using System.Numerics;
using Halyard.Host.Rendering;
using Halyard.Host.Tests.UI;
using Halyard.Host.UI;

namespace Halyard.Host.Tests.Rendering;

public sealed class CameraTests : UIFixture
{
    /// <summary>
    /// The default mask of -1 has all bits set and so takes in all layers. An orthographic size of
    /// 1 is half the view's height.
    /// </summary>
    private static Camera NewCamera(string name, float depth = 0, int cullingMask = -1)
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        (camera.OrthographicSize, camera.Depth, camera.CullingMask) = (1, depth, cullingMask);
        camera.Transform.Position = new Vector3(0, 0, -10);
        return camera;
    }

    [Fact]
    public void World_screen_and_viewport_points_convert_both_ways_for_an_orthographic_camera()
    {
        var camera = NewCamera("UICamera"); // 400 x 300 screen: 2 world units high, 8/3 wide
        // Off the origin, so that a conversion that ignored the camera's position would fail.
        camera.Transform.Position = new Vector3(1, 2, -10);
        // The camera's own x and y land in the middle of the screen, and z is the distance from
        // it: 0 - (-10) = 10.
        Assert.Equal(new Vector3(200, 150, 10), camera.WorldToScreenPoint(new Vector3(1, 2, 0)));
        // Half the view is 1 high and 400 / 300 = 4/3 wide, so this is the top right corner;
        // screen points count y upwards.
        Assert.Equal(new Vector3(400, 300, 10), camera.WorldToScreenPoint(new Vector3(1 + 4 / 3f, 3, 0)), new Vector3Comparer());
        Assert.Equal(new Vector3(0.5f, 1, 10), camera.WorldToViewportPoint(new Vector3(1, 3, 0)));
        var world = new Vector3(0.3f, 1.7f, 0);
        Assert.Equal(world, camera.ScreenToWorldPoint(camera.WorldToScreenPoint(world)), new Vector3Comparer());
        // Only x and y are divided by the screen size, 100 / 400 and 150 / 300; z passes through.
        Assert.Equal(new Vector3(0.25f, 0.5f, 3), camera.ScreenToViewportPoint(new Vector3(100, 150, 3)));
    }

    [Fact]
    public void A_camera_canvas_spans_its_camera_view_and_draws_at_the_same_pixels_as_an_overlay()
    {
        var camera = NewCamera("UICamera");
        var canvas = NewCanvas("window");
        (canvas.RenderMode, canvas.WorldCamera) = (RenderMode.ScreenSpaceCamera, camera);
        var image = Add<Image>("box", canvas.Transform, new Rect(10, 20, 30, 40));
        var item = DrawnItemOf(image);

        // 300 pixels span 2 world units: content world positions are small numbers around the camera.
        Assert.Equal(2f / 300, canvas.Transform.LossyScale.X, 5);
        // The canvas lies 100 units in front of the camera: -10 + 100 = 90.
        Assert.Equal(new Vector3(0, 0, 90), canvas.Transform.Position);
        var bounds = item.Bounds;
        Assert.Equal(10, bounds.X, 2);
        // Bounds count y downwards, so the box's upper edge at 20 + 40 from the bottom is 240 from
        // the top.
        Assert.Equal(300 - 60, bounds.Y, 2);
        Assert.Equal(Frame.Passes[0].Camera, camera);
        Assert.Equal(CameraClearFlags.SolidColor, Frame.Passes[0].Clear);
    }

    [Fact]
    public void Cameras_draw_render_textures_first_then_by_depth_and_cull_canvases_by_layer()
    {
        // Has the higher depth on purpose: by depth alone it would draw after the UI camera, yet
        // its target texture puts it first.
        var ground = NewCamera("GroundCamera", depth: 5, cullingMask: 1 << 8);
        ground.TargetTexture = new RenderTexture(400, 300);
        var ui = NewCamera("UICamera", depth: 1, cullingMask: 1 << 5);
        var map = NewCanvas("map");
        (map.RenderMode, map.WorldCamera) = (RenderMode.ScreenSpaceCamera, ground);
        map.SceneObject.Layer = 8;
        Add<Image>("tile", map.Transform, new Rect(0, 0, 10, 10));
        var window = NewCanvas("window");
        (window.RenderMode, window.WorldCamera) = (RenderMode.ScreenSpaceCamera, ui);
        window.SceneObject.Layer = 5;
        var shown = Add<RawImage>("ground view", window.Transform, new Rect(0, 0, 10, 10));
        shown.Texture = ground.TargetTexture;
        // Its layer is left unset while the camera's mask holds only layer 5, so the image below
        // it must be missing from the frame.
        var hidden = NewCanvas("wrong layer");
        (hidden.RenderMode, hidden.WorldCamera) = (RenderMode.ScreenSpaceCamera, ui);
        Add<Image>("never drawn", hidden.Transform, new Rect(0, 0, 10, 10));
        Add<Image>("overlay", NewCanvas("overlay").Transform, new Rect(0, 0, 10, 10));
        Host.Step();

        // The null entry is the overlay pass, which belongs to no camera and comes last.
        Assert.Equal(new HostObject?[] { ground, ui, null }, Frame.Passes.Select(p => p.Camera));
        Assert.Same(ground.TargetTexture, Frame.Passes[0].Target);
        Assert.Equal(new[] { "tile", "ground view", "overlay" }, Frame.SourceNames());
        // The window samples what the first pass draws, which is why texture targets have to come
        // before the screen.
        Assert.Same(ground.TargetTexture, Frame[1].Texture);
    }

    /// <summary>Draws one triangle at a world point, as a line or particle renderer would draw its own mesh.</summary>
    private sealed class Marker : WorldRenderer
    {
        /// <summary>
        /// One mesh is kept and its three vertices are overwritten on each draw, so its arrays are
        /// allocated once.
        /// </summary>
        private readonly DrawMesh _mesh = new() { Vertices = new DrawVertex[3], VertexCount = 3, Indices = [0, 1, 2], IndexCount = 3 };

        protected internal override void Draw(DrawList list, in Matrix4x4 worldToTarget)
        {
            // Takes the world position into target pixels; the offsets of 4 below are therefore
            // pixels, whatever the camera's zoom.
            var at = Vector3.Transform(Transform.Position, worldToTarget);
            var p = new Vector2(at.X, at.Y);
            _mesh.Vertices[0] = new DrawVertex(p, Vector2.Zero, new Color32(255, 0, 0));
            _mesh.Vertices[1] = new DrawVertex(p + new Vector2(4, 0), Vector2.Zero, new Color32(255, 0, 0));
            _mesh.Vertices[2] = new DrawVertex(p + new Vector2(0, 4), Vector2.Zero, new Color32(255, 0, 0));
            // The bounds must follow the vertices, as the item carries them separately from the
            // mesh.
            _mesh.Bounds = new Rect(p.X, p.Y, 4, 4);
            list.Add(new DrawItem(this, null, null, null, StencilState.None, _mesh, _mesh.Bounds));
        }
    }

    [Fact]
    public void World_renderers_share_the_sorting_order_of_the_canvases_their_camera_draws()
    {
        var camera = NewCamera("UICamera");
        var below = NewCanvas("below", order: 1);
        var above = NewCanvas("above", order: 3);
        foreach (var canvas in new[] { below, above })
        {
            (canvas.RenderMode, canvas.WorldCamera) = (RenderMode.ScreenSpaceCamera, camera);
            Add<Image>(canvas.Name + " image", canvas.Transform, new Rect(0, 0, 10, 10));
        }
        var line = new SceneObject("march line").AddComponent<Marker>();
        line.SortingOrder = 2;
        line.Transform.Position = Vector3.Zero; // the camera's centre: the middle of the screen
        Host.Step();
        Assert.Equal(new[] { "below image", "march line", "above image" }, Frame.SourceNames());
        Assert.Equal(new Rect(200, 150, 4, 4), Frame[1].Bounds);

        // The mask set next holds only layer 0, so the line on layer 8 drops out.
        line.SceneObject.Layer = 8;
        camera.CullingMask = 1 << 0;
        Host.Step();
        Assert.DoesNotContain("march line", Frame.SourceNames());
    }

    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
        /// <summary>
        /// Points within the tolerance count as equal and so must hash alike; a constant is a
        /// simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
