/*
 * Drives the static NotificationCenter on a headless host whose clock moves only when a test steps
 * it. Each test schedules on the channel registered by the constructor, steps past or just short
 * of a due time, and compares three views: the identifiers waiting or shown, the toast's entries,
 * and the texts in the rendered frame. The second class makes the same calls from a Lua script and
 * reads the result through the same static center.
 */
using Halyard.Host;
using Halyard.Host.Logging;
using Halyard.Host.Rendering;
using Halyard.Host.UI;
using Halyard.Shell.Tests.Lua;

namespace Halyard.Shell.Tests.Services;

/// <summary>
/// Local notifications in simulated time: they fire at their time of the host's clock (at once for 0 s), replace
/// and cancel by identifier, and show as the window's toast, which the frame draws.
/// </summary>
public sealed class NotificationCenterTests : IDisposable
{
    /// <summary>
    /// DrawnTexts casts the runtime's renderer back to this type to read its last frame, so the
    /// scope has to be given a headless backend.
    /// </summary>
    private readonly HostScope _scope = new(renderer: new HeadlessRenderBackend(576, 1024));

    /// <summary>
    /// xUnit builds a new instance for each test, so the "events" channel is registered afresh
    /// before every one of them.
    /// </summary>
    public NotificationCenterTests() => NotificationCenter.RegisterNotificationChannel("events", "Events", "What happens in the city", 3);

    public void Dispose() => _scope.Dispose();

    private static LocalNotifications Notifications => NotificationCenter.Notifications;

    private static (int Id, string Title, string Text)[] Toast => NotificationCenter.Toast.Shown.ToArray();

    /// <summary>The texts the last frame drew.</summary>
    private string[] DrawnTexts()
    {
        // The frame has to be stepped first, or LastFrame would still hold what was drawn before
        // the latest change. This also moves the clock on by a frame.
        _scope.Step();
        var texts = new List<string>();
        foreach (var item in ((HeadlessRenderBackend)_scope.Runtime.Renderer).LastFrame.Items)
            if (item.Source is Text text && !texts.Contains(text.Content)) texts.Add(text.Content);
        return texts.ToArray();
    }

    [Fact]
    public void A_channel_is_logged_at_plain_level_and_kept()
    {
        NotificationCenter.RegisterNotificationChannel("build", "建造", "建筑完成时提醒", 4);

        Assert.Contains("RegisterNotificationChannel: build, 建造, 建筑完成时提醒, 4", _scope.Infos);
        Assert.Contains(new NotificationChannel("build", "建造", "建筑完成时提醒", 4), Notifications.Channels);
    }

    [Fact]
    public void A_notification_at_0_seconds_fires_at_once_and_the_frame_draws_its_toast()
    {
        NotificationCenter.ScheduleNotification(7, "城墙修好了", "Walls repaired", "events", 0);

        // No step comes between the call and this check, so a delay of 0 must fire inside
        // ScheduleNotification itself and not on the next frame.
        Assert.Equal([7], Notifications.ShownIds);
        Assert.Equal([(7, "城墙修好了", "Walls repaired")], Toast);
        var drawn = DrawnTexts();
        Assert.Contains("城墙修好了", drawn);
        Assert.Contains("Walls repaired", drawn);
    }

    [Fact]
    public void A_notification_fires_when_its_time_of_the_host_clock_comes_and_the_toast_goes_after_its_time()
    {
        NotificationCenter.ScheduleNotification(1, "Harvest", "The farms are full", "events", 10);

        // 9.9 s is just short of the 10 s delay, and the 0.2 s that follow bring the clock to 10.1
        // s, so the two checks sit on either side of the due time.
        _scope.Host.StepSeconds(9.9);
        Assert.Empty(Notifications.ShownIds);
        Assert.Equal([1], Notifications.ScheduledIds);
        _scope.Host.StepSeconds(0.2);
        Assert.Equal([1], Notifications.ShownIds);
        Assert.Empty(Notifications.ScheduledIds);
        Assert.Contains("Harvest", DrawnTexts());

        // The toast came up during the 0.2 s step, so a full ShowSeconds and a little more from
        // here is certain to outlast it.
        _scope.Host.StepSeconds(NotificationToastView.ShowSeconds + 0.1);
        Assert.DoesNotContain("Harvest", DrawnTexts());
        // Out of the window, but still shown until it is removed, as in a phone's tray.
        Assert.Equal([1], Notifications.ShownIds);
    }

    [Fact]
    public void Scheduling_under_a_waiting_identifier_replaces_it_and_a_shown_one_is_replaced_in_place()
    {
        NotificationCenter.ScheduleNotification(1, "First", "one", "events", 2);
        NotificationCenter.ScheduleNotification(1, "Second", "two", "events", 3);
        NotificationCenter.ScheduleNotification(2, "Other", "three", "events", 0);

        // 2.5 s lies between the first delay of 2 s and its replacement of 3 s: had the old entry
        // survived, "First" would be in the toast now.
        _scope.Host.StepSeconds(2.5);
        Assert.Equal([(2, "Other", "three")], Toast);
        _scope.Host.StepSeconds(0.6);
        // At 3.1 s the replacement has fired, and it stands before "Other" because the toast lists
        // the newest first.
        Assert.Equal([(1, "Second", "two"), (2, "Other", "three")], Toast);

        NotificationCenter.ScheduleNotification(2, "Other again", "four", "events", 0);
        // A shown identifier changes its text where it stands: 2 stays in second place although it
        // was the last to be scheduled.
        Assert.Equal([(1, "Second", "two"), (2, "Other again", "four")], Toast);
        var drawn = DrawnTexts();
        Assert.Contains("Other again", drawn);
        // The search is for a whole element of the array, so "Other again" does not count as
        // "Other".
        Assert.DoesNotContain("Other", drawn);
    }

    [Fact]
    public void Cancelled_notifications_never_fire_and_removed_ones_leave_the_window()
    {
        NotificationCenter.ScheduleNotification(1, "A", "a", "events", 5);
        NotificationCenter.ScheduleNotification(2, "B", "b", "events", 5);
        NotificationCenter.ScheduleNotification(3, "C", "c", "events", 6);
        NotificationCenter.UnScheduleNotification(2);
        // At 5.1 s only 1 fires: 2 was due at 5 s but is cancelled, and 3 waits until 6 s.
        _scope.Host.StepSeconds(5.1);
        Assert.Equal([1], Notifications.ShownIds);
        // This drops the waiting 3 and must leave the shown 1 alone. The 2 s after it carry the
        // clock to 7.1 s, past the time at which 3 would have fired.
        NotificationCenter.UnScheduleNotificationAll();
        _scope.Host.StepSeconds(2);
        Assert.Equal([1], Notifications.ShownIds);

        NotificationCenter.ScheduleNotification(4, "D", "d", "events", 0);
        NotificationCenter.ScheduleNotification(5, "E", "e", "events", 0);
        NotificationCenter.RemoveNotification(4);
        // Nothing was ever scheduled under 99, so removing it must change nothing and must not
        // throw.
        NotificationCenter.RemoveNotification(99);
        Assert.Equal([5, 1], Toast.Select(t => t.Id));
        Assert.DoesNotContain("D", DrawnTexts());
        NotificationCenter.RemoveNotificationAll();
        Assert.Empty(Notifications.ShownIds);
        Assert.Empty(Toast);
        // Only the two titles that were still up are looked for, so other text in the frame would
        // not fail the check.
        Assert.Empty(DrawnTexts().Intersect(["A", "E"]));
    }

    [Fact]
    public void Notifications_due_in_the_same_frame_show_earliest_first_and_the_toast_keeps_the_newest_three()
    {
        // The delays run against the identifiers: 1 is due after 5 s and 5 after 1 s. An
        // implementation that showed them in order of identifier or of scheduling would therefore
        // end with a different toast.
        for (var id = 1; id <= 5; id++) NotificationCenter.ScheduleNotification(id, "N" + id, "", "events", 6 - id);

        _scope.Host.StepSeconds(5.5);

        // The toast's limit of three does not remove anything: all five identifiers still count as
        // shown.
        Assert.Equal([1, 2, 3, 4, 5], Notifications.ShownIds.Order());
        // Shown by due time, the order is 5, 4, 3, 2, 1. The last three are kept, newest first,
        // which gives N1, N2, N3.
        Assert.Equal(["N1", "N2", "N3"], Toast.Select(t => t.Title));
    }

    [Fact]
    public void An_unknown_channel_or_a_time_that_is_no_number_is_refused_with_a_warning_and_a_silenced_channel_shows_nothing()
    {
        NotificationCenter.ScheduleNotification(1, "Lost", "", "nowhere", 0);
        NotificationCenter.RegisterNotificationChannel("quiet", "Quiet", "", NotificationChannel.ImportanceNone);
        // A channel of ImportanceNone is a registered one, so this is not the unknown-channel
        // case; the notification is neither shown nor left waiting.
        NotificationCenter.ScheduleNotification(2, "Hush", "", "quiet", 0);
        NotificationCenter.ScheduleNotification(3, "Never", "", "events", double.PositiveInfinity);
        NotificationCenter.ScheduleNotification(4, "Nothing", "", "events", double.NaN);

        Assert.Contains("Notification 1 is not scheduled: no channel 'nowhere' is registered", _scope.Warnings);
        Assert.Contains("Notification 3 is not scheduled: Infinity is not a number of seconds", _scope.Warnings);
        Assert.Contains("Notification 4 is not scheduled: NaN is not a number of seconds", _scope.Warnings);
        Assert.Empty(Notifications.ShownIds);
        Assert.Empty(Notifications.ScheduledIds);
        Assert.Empty(Toast);
    }

    [Fact]
    public void A_scene_change_that_destroys_the_clock_does_not_stop_the_next_notifications()
    {
        NotificationCenter.ScheduleNotification(1, "Before", "", "events", 1);
        // The first schedule has created this object, and notification 1 is waiting when it is
        // destroyed. The next schedule has to get the clock going again for both, since 1 and 2
        // are each expected at 1.1 s.
        SceneObject.Find("__LocalNotifications__")!.DestroyImmediate();
        NotificationCenter.ScheduleNotification(2, "After", "", "events", 1);

        _scope.Host.StepSeconds(1.1);

        Assert.Equal([1, 2], Notifications.ShownIds.Order());
    }

    [Fact]
    public void The_notifications_of_the_scripts_are_kept_in_the_data_folder_and_the_next_start_arms_them()
    {
        NotificationCenter.ScheduleNotification(8, "Caravan", "Back from the coast", "events", 600);
        // Scheduling only marks the store as changed; the file is written at the end of a frame,
        // so it cannot be read before this step.
        _scope.Step();
        var store = Path.Combine(_scope.Runtime.Platform.PersistentDataPath, NotificationStore.FileName);
        Assert.Contains("\"Caravan\"", File.ReadAllText(store));

        // The next start: what a new process begins with, the center made again from what the data folder holds.
        ProcessState.ResetAll();
        // Nothing is scheduled or registered after the reset, so both identifier 8 and the
        // "events" channel can come only from the file.
        Assert.Equal([8], Notifications.ScheduledIds);
        Assert.Contains(Notifications.Channels, c => c.Id == "events");
    }
}

/// <summary>The scripts' calls, through the bridge as a script makes them.</summary>
public sealed class NotificationCenterScriptTests : IDisposable
{
    private readonly LuaFixture _lua = new();

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void A_script_registers_a_channel_schedules_replaces_and_cancels()
    {
        // Of the four schedules, 10 fires at once, the two for 11 leave a single waiting entry,
        // and 12 is cancelled before its 5 s are up. That leaves one toast and one waiting
        // identifier.
        _lua.Run("""
            local NC = CS.Halyard.NotificationCenter
            NC.RegisterNotificationChannel("city", "主城", "主城提醒", 3)
            NC.ScheduleNotification(10, "兵营", "训练完成", "city", 0)
            NC.ScheduleNotification(11, "later", "x", "city", 30)
            NC.ScheduleNotification(11, "later", "y", "city", 60)
            NC.ScheduleNotification(12, "gone", "z", "city", 5)
            NC.UnScheduleNotification(12)
            """);

        Assert.Contains("RegisterNotificationChannel: city, 主城, 主城提醒, 3", _lua.Lines(LogType.Log));
        Assert.Equal([(10, "兵营", "训练完成")], NotificationCenter.Toast.Shown);
        Assert.Equal([11], NotificationCenter.Notifications.ScheduledIds);
        _lua.Run("CS.Halyard.NotificationCenter.RemoveNotification(10)");
        Assert.Empty(NotificationCenter.Notifications.ShownIds);
    }
}
