/*
 * Checks that event dispatch survives handlers that misbehave, either by throwing or by destroying
 * their own object. Two recorder subclasses note the event through the base class first and then
 * do the damage, so the shared event list shows what was delivered. Recorded places such a
 * recorder on an image under the one canvas, and the tests then feed touch and mouse input at
 * fixed points.
 */
using System.Numerics;
using Halyard.Host.UI;

namespace Halyard.Host.Tests.Events;

public sealed class DispatchFaultTests : PointerFixture
{
    private readonly Canvas _canvas;
    private readonly List<string> _events = new();

    public DispatchFaultTests() => _canvas = NewRaycastCanvas("Root");

    public sealed class ThrowingRecorder : EventRecorder
    {
        public override void OnPointerDown(Halyard.Host.UI.Events.PointerEventData eventData)
        {
            base.OnPointerDown(eventData);
            throw new InvalidOperationException("down handler broke");
        }
    }

    /// <summary>Destroys its own object when clicked, now or at the end of the frame.</summary>
    public sealed class SelfDestroyingRecorder : EventRecorder
    {
        public bool Immediately { get; set; }

        public override void OnPointerClick(Halyard.Host.UI.Events.PointerEventData eventData)
        {
            base.OnPointerClick(eventData);
            if (Immediately) SceneObject.DestroyImmediate();
            else SceneObject.Destroy();
        }
    }

    private T Recorded<T>(string name, Rect at) where T : EventRecorder, new()
    {
        // The image gives the pointer something to hit; the recorder on the same object then
        // receives the event.
        var recorder = Add<Image>(name, _canvas.Transform, at).AddComponent<T>();
        recorder.Into = _events;
        return recorder;
    }

    [Fact]
    public void A_throwing_handler_is_logged_with_its_stack_and_the_rest_of_the_dispatch_goes_on()
    {
        var broken = Recorded<ThrowingRecorder>("Broken", new Rect(0, 0, 100, 100));
        // A second recorder on the same object writes under the same name. Each event must
        // therefore appear twice, which shows that the exception in the first handler did not keep
        // the event from the second.
        broken.AddComponent<EventRecorder>().Into = _events;

        Click(new Vector2(50, 50));
        Assert.Equal(2, _events.Count(e => e == "Broken:down"));
        Assert.Equal(2, _events.Count(e => e == "Broken:click"));
        var logged = Assert.Single(Log, l => l.Message.Contains("down handler broke"));
        Assert.Contains(nameof(ThrowingRecorder.OnPointerDown), logged.Stack);
        Assert.Contains("'Broken'", logged.Message);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_object_destroyed_by_its_own_click_receives_nothing_after_it(bool immediately)
    {
        var touchy = Recorded<SelfDestroyingRecorder>("Touchy", new Rect(0, 0, 100, 100));
        touchy.Immediately = immediately;
        // Moved to the back, so Touchy is hit first where the two overlap, and Below is reached
        // only once Touchy is gone.
        Recorded<EventRecorder>("Below", new Rect(0, 0, 200, 200)).Transform.SetAsFirstSibling();

        Input.Then(i => { i.TouchDown(0, new Vector2(50, 50)); }).Then(i => i.TouchUp(0));
        Run();
        // A mouse move and click at the same spot come after the touch. They must reach Below and
        // add nothing to Touchy's entries, whose last one stays the click.
        MoveMouse(new Vector2(60, 60));
        Click(new Vector2(60, 60));

        Assert.Equal("Touchy:click", _events.Last(e => e.StartsWith("Touchy:")));
        Assert.Equal(1, _events.Count(e => e == "Touchy:click"));
        Assert.Contains("Below:click", _events);
        Assert.Empty(Problems);
        Assert.False(HostObject.IsAlive(touchy.SceneObject));
    }
}
