using System.Numerics;
using Halyard.Host.UI;

namespace Halyard.Shell.Tests.WorldMap;

/// <summary>
/// The scroll view bounded by its show area: 10,000 content units square plus 200 viewport units around, over a
/// 400 x 800 viewport. With the content at zoom s its top-left corner may go from (300 - 10,000 s, -100) to
/// (100, 10,000 s - 700).
/// </summary>
public sealed class LimitedScrollRectTests : IDisposable
{
    private readonly MapScene _map = new();

    public LimitedScrollRectTests() => _map.Init();

    public void Dispose() => _map.Dispose();

    private static Vector2 LowEdge(float zoom) => new(300 - 10000 * zoom, -100);
    private static Vector2 HighEdge(float zoom) => new(100, 10000 * zoom - 700);

    // zoom, then the show area's size in its own units with the default sizes.
    [Theory]
    [InlineData(1f, 574009f, 575033f)]
    [InlineData(0.5f, 575033f, 577081f)]
    [InlineData(2f, 573497f, 574009f)]
    public void The_show_area_is_sized_from_the_zoom_before_each_measurement(float zoom, float width, float height)
    {
        _map.Scroll.ShowAreaSize = LimitedScrollRect.DefaultShowAreaSize;
        _map.Scroll.ShowAreaMargin = LimitedScrollRect.DefaultShowAreaMargin;
        _map.Zoom = zoom;
        _map.Scope.Tick();
        Assert.Equal(new Vector2(width, height), _map.ShowArea.Rect.Size);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(2f)]
    public void Clamped_the_view_stops_at_the_show_areas_edge_at_every_zoom(float zoom)
    {
        _map.Scroll.MovementType = MovementType.Clamped;
        _map.Zoom = zoom;
        _map.Position = new Vector2(-1e6f, 1e6f);
        _map.Scope.Tick();
        Near(new Vector2(LowEdge(zoom).X, HighEdge(zoom).Y), _map.Position);
        _map.Position = new Vector2(1e6f, -1e6f);
        _map.Scope.Tick();
        Near(new Vector2(HighEdge(zoom).X, LowEdge(zoom).Y), _map.Position);
        var resting = _map.Position;
        _map.Scope.Wait(0.5);
        Assert.Equal(resting, _map.Position);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void Elastic_the_view_springs_back_to_the_show_areas_edge_at_every_zoom(float zoom)
    {
        _map.Zoom = zoom;
        _map.Position = LowEdge(zoom) - new Vector2(300, 300);
        _map.Scope.Wait(1);
        Near(new Vector2(LowEdge(zoom).X, LowEdge(zoom).Y), _map.Position);
        Assert.Equal(Vector2.Zero, _map.Scroll.Velocity);
    }

    [Fact]
    public void Pulled_one_viewport_past_the_edge_the_content_follows_about_a_third_of_it()
    {
        _map.Position = HighEdge(1) with { Y = 0 };
        _map.Scope.Tick();
        _map.Scope.Press(new Vector2(50, 400));
        _map.Scope.MoveTo(new Vector2(60, 400));
        _map.Scope.MoveTo(new Vector2(460, 400));
        // The drag began at 60; 400 more is one viewport's width past the edge at x = 100.
        Assert.Equal(100 + (1 - 1 / 1.55f) * 400, _map.Position.X, 0.5f);
        _map.Scope.Release();
        _map.Scope.Wait(1);
        Assert.Equal(100, _map.Position.X, 0.5f);
    }

    [Fact]
    public void A_fling_stops_on_the_frame_its_speed_falls_below_150()
    {
        _map.Position = new Vector2(-3000, 3000);
        _map.Scope.Tick();
        _map.Scope.Press(new Vector2(200, 400));
        for (var x = 190; x >= 60; x -= 26) _map.Scope.MoveTo(new Vector2(x, 400));
        _map.Scope.Release();
        var speeds = new List<float>();
        for (var frame = 0; frame < 400 && _map.Scroll.Velocity != Vector2.Zero; frame++)
        {
            speeds.Add(MathF.Abs(_map.Scroll.Velocity.X));
            _map.Scope.Tick();
        }
        Assert.True(speeds[0] > 600, $"the fling left {speeds[0]} units per second");
        Assert.Equal(Vector2.Zero, _map.Scroll.Velocity);
        Assert.True(speeds[^1] >= 150, $"it crept at {speeds[^1]} units per second before stopping");
        // Each frame keeps 0.135^(1/64) of the speed, so the last one above 150 falls below it on the next.
        Assert.True(speeds[^1] * MathF.Pow(0.135f, 1 / 64f) < 150);
        var stopped = _map.Position;
        _map.Scope.Wait(0.5);
        Assert.Equal(stopped, _map.Position);
    }

    [Fact]
    public void Two_maps_at_different_zooms_each_stop_at_their_own_edge()
    {
        using var second = new MapScene(scope: _map.Scope, gesture: false);
        second.Init();
        _map.Scroll.MovementType = second.Scroll.MovementType = MovementType.Clamped;
        _map.Zoom = 0.5f;
        // The second was enabled last and zooms in: each view still sizes its show area by its own content.
        second.Zoom = 2;
        _map.Position = second.Position = new Vector2(-1e6f, 1e6f);
        _map.Scope.Tick();
        Near(new Vector2(LowEdge(0.5f).X, HighEdge(0.5f).Y), _map.Position);
        Near(new Vector2(LowEdge(2).X, HighEdge(2).Y), second.Position);
        Assert.NotEqual(_map.Scroll.ShowBounds, second.Scroll.ShowBounds);
    }

    [Fact]
    public void Without_a_show_area_the_content_bounds_the_view()
    {
        _map.Scroll.ShowViewRect = null;
        _map.Scroll.MovementType = MovementType.Clamped;
        _map.Position = new Vector2(500, -500);
        _map.Scope.Tick();
        Near(Vector2.Zero, _map.Position);
        Assert.Single(_map.Scope.Warnings, w => w.Contains("has no show area"));
    }

    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.05f, $"expected {expected}, got {actual}");
}
