/*
 * Tests components that react to the host's list view and clip player by building a small scene in
 * code, stepping the simulated host and reading the result. The expected scales and the number of
 * clip events heard follow from the sizes and times chosen in each test, so changing a row height,
 * the view height, the play speed or the stepped time changes what must be expected. HostScope
 * supplies the runtime and collects logged errors, and is disposed after each test.
 */
using System.Numerics;
using Halyard.Host;
using Halyard.Host.Animation;
using Halyard.Host.Physics;
using Halyard.Host.Rendering;
using Halyard.Host.UI;
using Vantor;

namespace Halyard.Shell.Tests.Visual;

/// <summary>The components that sit on the host's list view and clip player: the list's zoom by distance, the clip-event relay, and the body, clip and speed extensions.</summary>
public sealed class ListAndClipComponentTests : IDisposable
{
    private readonly HostScope _scope = new(renderer: new HeadlessRenderBackend(400, 2000));

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void ScrollViewAni_scales_items_by_their_distance_from_the_view_middle_down_to_its_floor()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var view = SceneObject.CreateUI("List");
        view.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        view.RectTransform!.SizeDelta = new Vector2(200, 1100);
        var scroll = view.AddComponent<ScrollRect>();
        var content = SceneObject.CreateUI("Content").RectTransform!;
        content.SetParent(view.Transform, worldPositionStays: false);
        scroll.Content = content;
        var template = SceneObject.CreateUI("Row");
        template.Transform.SetParent(content, worldPositionStays: false);
        template.RectTransform!.SizeDelta = new Vector2(100, 50);
        // The template is only copied for rows, so it is switched off to keep it from showing as a
        // row itself.
        template.SetActive(false);
        var list = view.AddComponent<LoopListView>();
        list.ItemTemplates = [template];
        view.AddComponent<ScrollViewAni>();
        // 22 rows of 50 fill the 1100-high view exactly, so row n has its centre at 50n + 25. The
        // callback names the template to copy, which must match the object name "Row".
        list.InitListView(22, (l, _) => l.NewListViewItem("Row"));
        _scope.Step(2);
        // The view's middle is 550 from the top: item 4 (centre 225) is 325 away, item 10 (525) 25, item 20 (1025) 475.
        float ScaleOf(int index) => list.ShownItems.Single(i => i.ItemIndex == index).Transform.LocalScale.X;
        // The scale is 1 - distance / 700 and not below 0.4. Item 4 gives 0.536 and item 10 gives
        // 0.964. Item 20 would give 0.321 and item 0, 525 away, 0.25, so both stop at 0.4.
        Assert.Equal(1 - 325f / 700, ScaleOf(4), 3);
        Assert.Equal(1 - 25f / 700, ScaleOf(10), 3);
        Assert.Equal(0.4f, ScaleOf(20), 3);
        Assert.Equal(0.4f, ScaleOf(0), 3);
    }

    [Fact]
    public void Clip_events_reach_the_relay_subscribers_with_their_arguments_and_the_extensions_see_the_player()
    {
        var obj = new SceneObject("Hand");
        var relay = obj.AddComponent<RkAnimationEvent>();
        var heard = new List<string>();
        relay.Event += () => heard.Add("event");
        relay.EventString += s => heard.Add("string " + s);
        relay.EventInt += n => heard.Add("int " + n);
        relay.EventFloat += f => heard.Add("float " + f);
        relay.EventObjectRef += o => heard.Add("object " + o?.Name);
        Assert.False(obj.HasAnimation());
        var player = obj.AddComponent<ClipPlayer>();
        // The clip finds its targets by method name, so the strings must match the relay's
        // methods. The path "." stands for the object that plays the clip.
        player.Clip = new AnimationClip("tap", 1, ClipWrapMode.Once, [],
        [
            new ClipEvent(0.1f, "OnEvent"), new ClipEvent(0.2f, "OnEventString", "shown"), new ClipEvent(0.3f, "OnEventInt", IntParameter: 3),
            new ClipEvent(0.4f, "OnEventFloat", FloatParameter: 0.5f), new ClipEvent(0.5f, "OnEventObjectRef", ObjectPath: "."),
        ]);
        player.Play();
        Assert.True(obj.HasAnimation());
        player.SetSpeed(2);
        Assert.Equal(2, player["tap"]!.Speed);
        // At double speed 0.3 seconds move the clip by 0.6, past its last event at 0.5. At normal
        // speed the float and object events would not have been reached.
        _scope.Host.StepSeconds(0.3, 1f / 64);
        Assert.Equal(["event", "string shown", "int 3", "float 0.5", "object Hand"], heard);

        Assert.False(obj.HasRigidbody());
        obj.AddComponent<Rigidbody>();
        Assert.True(obj.HasRigidbody());
        // The extension method accepts a null object and answers false instead of throwing.
        Assert.False(((SceneObject?)null).HasRigidbody());
    }

    [Fact]
    public void The_relay_with_no_subscribers_does_nothing()
    {
        var relay = new SceneObject("Quiet").AddComponent<RkAnimationEvent>();
        // A C# event without subscribers is null, so each raise has to allow for that. The methods
        // are called directly, as a clip would call them.
        relay.OnEvent();
        relay.OnEventString("x");
        relay.OnEventObjectRef(null);
        Assert.Empty(_scope.Errors);
    }
}
