/*
 * Checks three groups of Helper functions against a PointerScope, which supplies a canvas, a mouse
 * and a Tick that advances a frame. The pointer test moves the mouse, ticks and asks what lies
 * under it; the list test lets a callback choose a template per index and records the items
 * filled; the mask test compares shader values with a centre worked out by hand. Pointer and list
 * results depend on a Tick after the input or setup, because the work is done during the frame.
 */
using System.Numerics;
using Halyard.Host;
using Halyard.Host.Assets;
using Halyard.Host.Rendering;
using Halyard.Host.UI;
using Halyard.Host.UI.Events;
using Halyard.Shell.Tests.Widgets;

namespace Halyard.Shell.Tests.UI;

/// <summary>The helpers on what the pointer is over, on list views and on the guide mask's opening.</summary>
public sealed class HelperRaycastAndListTests : IDisposable
{
    private readonly PointerScope _scope = new();

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void The_pointer_finds_the_handler_above_what_it_is_over_or_the_element_itself()
    {
        var button = _scope.Add<Button>("button", new Rect(100, 100, 100, 100));
        var label = _scope.Place("label", new Rect(10, 10, 20, 20), button.Transform);
        var plain = _scope.Place("plain", new Rect(300, 300, 50, 50));
        // The label covers 110 to 130 inside the button, so (115, 115) hits the label yet yields
        // the button that handles clicks. The plain element has no handler above it and is
        // returned itself, and the last point is over nothing.
        foreach (var (at, expected) in new (Vector2, SceneObject?)[]
                 { (new(115, 115), button.SceneObject), (new(150, 150), button.SceneObject), (new(320, 320), plain), (new(10, 700), null) })
        {
            _scope.Mouse.MousePosition = at;
            _scope.Tick();
            Assert.Same(expected, Helper.ScreenPointToRay());
        }
        // Confirms that the topmost hit really is the label, so the button found before came from
        // going up the hierarchy.
        Assert.Same(label, EventSystem.Current!.RaycastAll(new Vector2(115, 115))[0].GameObject);

        var hit = new RaycastResult(plain, null, null, null, 0, Vector2.Zero);
        // Entries without an object are skipped, and an empty list gives the default result
        // instead of failing.
        Assert.Equal(hit, Helper.FindFirstRaycast([default, hit]));
        Assert.Equal(default, Helper.FindFirstRaycast([]));
    }

    [Fact]
    public void A_list_view_takes_each_item_from_the_template_the_script_names()
    {
        var view = SceneObject.CreateUI("List");
        view.Transform.SetParent(_scope.Canvas.Transform, false);
        view.RectTransform!.SizeDelta = new Vector2(200, 400);
        var scroll = view.AddComponent<ScrollRect>();
        var content = SceneObject.CreateUI("Content").RectTransform!;
        content.SetParent(view.Transform, false);
        scroll.Content = content;
        var list = view.AddComponent<LoopListView>();
        SceneObject Template(string name)
        {
            var t = SceneObject.CreateUI(name);
            t.Transform.SetParent(content, false);
            t.RectTransform!.SizeDelta = new Vector2(50, 50);
            t.SetActive(false);
            return t;
        }
        list.ItemTemplates = [Template("Row"), Template("Header")];
        _scope.Tick();
        var filled = new List<(string, int)>();
        // The second function names the template for an index, and null means that no item is made
        // there: index 0 is a Header, 3 is left out and the others are Rows.
        Helper.LoopViewInit(list, 20, (item, index) => filled.Add((item.SceneObject.Name, index)),
            (v, index) => index == 3 ? null : index == 0 ? "Header" : "Row");
        _scope.Tick();
        // Names are compared by their beginning, so a suffix on a copied item does not matter.
        Assert.Contains(("Header", 0), filled.Select(f => (f.Item1.StartsWith("Header") ? "Header" : "Row", f.Item2)));
        Assert.DoesNotContain(filled, f => f.Item2 == 3);
        Assert.Contains(filled, f => f.Item2 == 2 && f.Item1.StartsWith("Row"));
    }

    [Fact]
    public void The_mask_opening_is_centred_on_the_rectangle_whatever_its_pivot()
    {
        var mask = _scope.Add<Image>("mask", new Rect(0, 0, 400, 800));
        mask.Material = new Material("Custom/GuidanceRect");
        var target = _scope.Place("target", new Rect(100, 200, 60, 40)).RectTransform!;
        // Bottom-left pivot: the centre lies half the size up and right of the pivot.
        var centre = Helper.SetMaskRect(target, _scope.Canvas, mask);
        var canvasCentre = _scope.Canvas.RectTransform.Rect.Center;
        // The target's centre is (100 + 30, 200 + 20) = (130, 220). Subtracting the canvas middle
        // (200, 400) gives (-70, -180), to which the canvas rectangle's own centre is added.
        var expected = new Vector2(130, 220) - new Vector2(200, 400) + canvasCentre;
        Assert.Equal(expected, centre);
        Assert.Equal(new Vector4(expected.X, expected.Y, 0, 0), mask.Material.GetVector("_Center"));
        // The shader gets half the size of the 60 by 40 target, that is 30 and 20.
        Assert.Equal(new Vector4(30, 20, 0, 0), mask.Material.GetVector("_Silder"));
    }
}
