/*
 * Exercises NetworkManager on a host that the tests step by hand: how its single instance is made,
 * its update and focus events, its time conversions and its behaviour without a client. Each test
 * has its own ManualHost and moves time with Step, StepSeconds or Clock.Advance, so the step
 * lengths handed to subscribers can be worked out beforehand.
 */
using Halyard.Host;
using Halyard.Host.Time;

namespace Halyard.Shell.Tests.Net;

public sealed class NetworkManagerTests : IDisposable
{
    private readonly ManualHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Clear_without_a_manager_creates_none()
    {
        // Runs before any use of Instance, which would make the very object the next line expects
        // to be missing.
        NetworkManager.Clear();
        Assert.Null(SceneObject.Find(NetworkManager.ObjectName));
    }

    [Fact]
    public void The_instance_lives_on_its_own_kept_object_and_is_made_once()
    {
        var manager = NetworkManager.Instance;
        Assert.Same(manager, NetworkManager.Instance);
        Assert.Equal(NetworkManager.ObjectName, manager.SceneObject.Name);
        Assert.True(manager.SceneObject.KeepAcrossSceneChanges);
    }

    [Fact]
    public void Clear_drops_every_subscriber()
    {
        var m = NetworkManager.Instance;
        var calls = 0;
        m.OnUpdate += _ => calls++;
        m.OnFocus += _ => calls++;
        _host.Step(0.02f);
        Assert.Equal(1, calls);
        NetworkManager.Clear();
        _host.Step(0.02f);
        // Focus changes after Clear as well, so both events are shown to be empty: the count stays
        // at the 1 from the first step.
        _host.Runtime.SetApplicationFocus(false);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Unsubscribed_callbacks_are_not_called()
    {
        var m = NetworkManager.Instance;
        var calls = 0;
        // Kept in a variable because -= removes an equal delegate; the same lambda written out
        // again would be another delegate and remove nothing.
        Action<float> onUpdate = _ => calls++;
        m.OnUpdate += onUpdate;
        m.OnUpdate -= onUpdate;
        _host.Step(0.02f);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Time_without_focus_is_added_once_to_the_next_update()
    {
        var m = NetworkManager.Instance;
        var steps = new List<float>();
        var focus = new List<bool>();
        m.OnUpdate += steps.Add;
        m.OnFocus += focus.Add;
        _host.StepSeconds(2, 0.02f);
        // Drops the steps of the two ordinary seconds, so that steps[0] is the first update after
        // focus returns.
        steps.Clear();

        _host.Runtime.SetApplicationFocus(false);
        // Moves the clock without running a frame. The next update receives 30 + 0.02 = 30.02
        // seconds, and the one after it 0.02 again.
        _host.Clock.Advance(30);
        _host.Runtime.SetApplicationFocus(true);
        _host.Step(0.02f);
        _host.Step(0.02f);

        Assert.Equal(new[] { false, true }, focus);
        Assert.Equal(2, steps.Count);
        Assert.Equal(30.02f, steps[0], 0.01f);
        Assert.Equal(0.02f, steps[1], 0.0001f);
    }

    [Fact]
    public void The_first_focus_gain_adds_the_time_since_start_up()
    {
        var m = NetworkManager.Instance;
        float? step = null;
        _host.StepSeconds(5, 0.02f);
        m.OnUpdate += s => step = s;
        var sinceStartUp = _host.Runtime.Time.RealTimeSinceStartup;
        // No loss of focus came before this gain, so the time is counted from start-up: after
        // about 5 seconds, the next update receives about 5.02.
        _host.Runtime.SetApplicationFocus(true);
        _host.Step(0.02f);
        Assert.Equal((float)sinceStartUp + 0.02f, step!.Value, 0.001f);
    }

    [Fact]
    public void Time_conversions_count_from_1970()
    {
        var m = NetworkManager.Instance;
        Assert.Equal(new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc), m.ParseTimeStamp(0));
        Assert.Equal(DateTimeKind.Utc, m.ParseTimeStamp(0).Kind);
        Assert.Equal(new DateTime(2001, 9, 9, 1, 46, 40, DateTimeKind.Utc), m.ParseTimeStamp("1000000000"));
        // A date without a kind is counted as if it were UTC, so this line and the next agree in
        // whatever time zone the tests run.
        Assert.Equal(86400, m.GetTimeStamp(new DateTime(1970, 1, 2)));
        Assert.Equal(86400, m.GetTimeStamp(new DateTime(1970, 1, 2, 0, 0, 0, DateTimeKind.Utc)));
        // This is 1.4999999 seconds before 1970 and must give -1, where rounding down would give
        // -2.
        Assert.Equal(-1, m.GetTimeStamp(new DateTime(1969, 12, 31, 23, 59, 58, 500).AddTicks(1)));
        var t = new DateTime(2024, 5, 6, 7, 8, 9);
        Assert.Equal(t, m.ParseDateTime(t));
        Assert.Throws<FormatException>(() => m.ParseTimeStamp("12.5"));
        // 9999999999 is above the 32-bit limit of 2147483647 and raises instead of wrapping.
        Assert.Throws<OverflowException>(() => m.ParseTimeStamp("9999999999"));
    }

    [Fact]
    public void The_local_time_stamp_differs_from_the_utc_count_by_the_offset()
    {
        var m = NetworkManager.Instance;
        var before = DateTimeOffset.Now;
        var stamp = m.GetTimeStamp();
        // The overload without arguments counts local wall-clock seconds: at an offset of +02:00
        // it is the UTC count plus 7200. The tolerance covers the time between the two readings.
        var expected = before.ToUnixTimeSeconds() + (long)before.Offset.TotalSeconds;
        Assert.InRange(stamp, expected - 2, expected + 2);
    }

    [Fact]
    public void Without_a_client_sending_does_nothing_and_the_state_reads_false()
    {
        var m = NetworkManager.Instance;
        m.Send("{}");
        m.SendMessage([1]);
        m.ReconnectServer();
        m.DisCOnnectServer();
        Assert.False(m.ConnectStaut());
        Assert.False(m.CanLogin);
    }
}
