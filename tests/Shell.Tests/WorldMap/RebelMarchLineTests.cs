/*
 * Drives a RebelMarchingLine, held in a MarchScene, through ShowLine and SetMoveItem and checks
 * the markers, line renderer and tweens they leave behind. xUnit builds a new instance for each
 * test, so each begins with its own scene and a zero _refreshed, and Dispose takes the scene down.
 * The Show helper passes a callback that adds one to _refreshed, and the tests fire it by
 * switching the application focus on the host runtime. An assertion made before a step sees what
 * the call did by itself; one made after a step sees the per-frame work too.
 */
using System.Numerics;
using Halyard.Host;
using Halyard.Host.UI;

namespace Halyard.Shell.Tests.WorldMap;

/// <summary>
/// The march line the scripts show and hide: its colour and window order, the route kept when there is no time
/// left, no updates while hidden, the item sent along it, and the refresh when the application comes back.
/// </summary>
public sealed class RebelMarchLineTests : IDisposable
{
    private readonly MarchScene<RebelMarchingLine> _scene = new();
    private int _refreshed;

    public void Dispose() => _scene.Dispose();

    private RebelMarchingLine Rebel => _scene.March;

    private void Show(bool show, Vector2 from, Vector2 to, float surplus, Color color) =>
        Rebel.ShowLine(show, from.X, from.Y, to.X, to.Y, surplus, color.R, color.G, color.B, () => _refreshed++);

    [Fact]
    public void Showing_places_the_markers_and_the_line_in_its_colour_at_its_windows_order()
    {
        Show(true, new Vector2(-300, 40), new Vector2(200, -80), 30, new Color(0.9f, 0.2f, 0.1f));
        Assert.True(Rebel._showed);
        Assert.Equal(new Vector2(-300, 40), _scene.StartTr.AnchoredPosition);
        Assert.Equal(new Vector2(200, -80), _scene.EndTr.AnchoredPosition);
        Assert.Equal(MarchScene<RebelMarchingLine>.WindowOrder, _scene.Line.SortingOrder);
        Assert.Equal(new Color(0.9f, 0.2f, 0.1f, 1), _scene.Line.StartColor);
        Assert.Equal(_scene.Line.StartColor, _scene.Line.EndColor);
        var end = _scene.EndTr.Position;
        // Point 0 is the end marker's, not the start's, so the line is laid from the destination
        // back. No frame has been stepped yet, so ShowLine itself has to place the points.
        Assert.Equal(new Vector3(end.X, end.Y, MarchingLine.LineDepth), _scene.Line.GetPosition(0));
        _scene.Step();
        Assert.Contains(_scene.Frame.Items.ToArray(), i => i.Source == _scene.Line);
    }

    [Fact]
    public void With_no_time_left_a_show_takes_the_colour_and_order_but_keeps_the_route()
    {
        Show(true, new Vector2(-300, 40), new Vector2(200, -80), 30, new Color(1, 0, 0));
        _scene.Canvas.SortingOrder = 21;
        // A surplus of 0 is the case without time left. This callback adds 100, so the count below
        // tells the two apart: 1 means the first show's refresh was kept, 100 that it was replaced
        // and 101 that both ran.
        Rebel.ShowLine(true, 0, 0, 500, 500, 0, 0, 1, 0, () => _refreshed += 100);
        Assert.Equal(21, _scene.Line.SortingOrder);
        Assert.Equal(new Color(0, 1, 0), _scene.Line.StartColor);
        Assert.Equal(new Vector2(-300, 40), _scene.StartTr.AnchoredPosition);
        Assert.Equal(new Vector2(200, -80), _scene.EndTr.AnchoredPosition);
        // The refresh of the earlier show is the one kept.
        _scene.Host.Runtime.SetApplicationFocus(false);
        _scene.Host.Runtime.SetApplicationFocus(true);
        Assert.Equal(1, _refreshed);
    }

    [Fact]
    public void A_hidden_line_is_not_updated_and_keeps_what_it_drew_last()
    {
        Show(true, new Vector2(-300, 40), new Vector2(200, -80), 30, new Color(1, 0, 0));
        _scene.Step(6);
        var offset = _scene.Line.Material!.MainTextureOffset;
        var point = _scene.Line.GetPosition(1);
        Show(false, Vector2.Zero, Vector2.One, 30, new Color(1, 1, 1));
        Assert.False(Rebel._showed);
        // The marker is moved while the line is hidden. An update still running would carry point
        // 1 along with it and scroll the texture further.
        _scene.StartTr.AnchoredPosition = new Vector2(400, 400);
        _scene.Step(6);
        Assert.Equal(offset, _scene.Line.Material!.MainTextureOffset);
        Assert.Equal(point, _scene.Line.GetPosition(1));
        Assert.Equal(new Vector2(400, 400), _scene.StartTr.AnchoredPosition);
    }

    [Fact]
    public void The_moving_item_starts_where_the_march_is_and_reaches_the_end_at_its_end_time()
    {
        Show(true, new Vector2(0, 0), new Vector2(400, -200), 30, new Color(1, 0, 0));
        var item = SceneObject.CreateUI("Army");
        item.Transform.SetParent(_scene.Content.Transform, worldPositionStays: false);
        var rect = item.RectTransform!;

        Rebel.SetMoveItem(item, 100, 125, 200);
        // The times are start, now and end: (125 - 100) / (200 - 100) is a quarter of the way, and
        // a quarter of (400, -200) is (100, -50).
        Assert.Equal(new Vector2(100, -50), rect.AnchoredPosition);
        // Half of the 75 s that remain, so 62.5 of 100 s in all: 0.625 of the route, or (250,
        // -125).
        _scene.Host.StepSeconds(37.5);
        Assert.True(Vector2.Distance(new Vector2(250, -125), rect.AnchoredPosition) < 0.5f, $"halfway: {rect.AnchoredPosition}");
        // A new call stops the running move.
        Rebel.SetMoveItem(item, 0, 10, 10);
        Assert.Equal(new Vector2(400, -200), rect.AnchoredPosition);
        // A first move left running would pull the item back from the end during these frames.
        _scene.Step(30);
        Assert.Equal(new Vector2(400, -200), rect.AnchoredPosition);
        // No duration: at the end, without dividing by zero.
        Rebel.SetMoveItem(item, 50, 50, 50);
        Assert.Equal(new Vector2(400, -200), rect.AnchoredPosition);
        Assert.Equal(0, _scene.Host.Runtime.Tweens.ActiveCount);
    }

    [Fact]
    public void Coming_back_after_losing_focus_refreshes_once_and_nothing_happens_without_a_refresh()
    {
        _scene.Host.Runtime.SetApplicationFocus(false);
        _scene.Host.Runtime.SetApplicationFocus(true);
        _scene.Host.Runtime.SetApplicationFocus(false);
        _scene.Host.Runtime.SetApplicationFocus(true);
        Assert.Empty(_scene.Lua.Log.Messages(Halyard.Host.Logging.LogType.Error));

        Show(true, new Vector2(0, 0), new Vector2(400, -200), 30, new Color(1, 0, 0));
        // The application already has the focus here, so gaining it again without a loss must not
        // refresh. Below, two losses and two gains in a row count as one return.
        _scene.Host.Runtime.SetApplicationFocus(true);
        Assert.Equal(0, _refreshed);
        _scene.Host.Runtime.SetApplicationFocus(false);
        _scene.Host.Runtime.SetApplicationFocus(false);
        _scene.Host.Runtime.SetApplicationFocus(true);
        _scene.Host.Runtime.SetApplicationFocus(true);
        Assert.Equal(1, _refreshed);
    }
}
