/*
 * Plays several runs of the game over one store file by building and disposing LocalNotifications
 * objects on a shared runtime. Run opens a run that loads the file, Quit disposes it so that
 * changes are written, and the test's clock is advanced in between to stand for time spent closed.
 * A recording presenter tells which notifications fired. Other tests put damaged content or an
 * unusable path under the store and check what is kept, logged and set aside.
 */
using System.Text.Json;
using Halyard.Host;

namespace Halyard.Shell.Tests.Services;

/// <summary>
/// Local notifications across a restart of the game: each run is a <see cref="LocalNotifications"/> on the same
/// store file in the data folder, with a wall clock of the test's own that moves on while the game is not running.
/// </summary>
public sealed class NotificationStoreTests : IDisposable
{
    private static readonly NotificationChannel Events = new("events", "Events", "What happens in the city", 3);

    private readonly HostScope _scope = new();
    private readonly WallClock _clock;
    /// <summary>
    /// Holds the runs not yet quit, so that Dispose can end those a test leaves open.
    /// </summary>
    private readonly List<LocalNotifications> _runs = [];

    public NotificationStoreTests() => _clock = new WallClock(_scope.Runtime);

    public void Dispose()
    {
        // Runs go before the scope, since they work on its runtime and write into its data folder.
        foreach (var run in _runs) run.Dispose();
        _scope.Dispose();
    }

    private string StorePath => Path.Combine(_scope.Runtime.Platform.PersistentDataPath, NotificationStore.FileName);

    /// <summary>A run of the game: its notifications, armed from the store, and what they showed.</summary>
    private (LocalNotifications Notifications, Shown Shown) Run()
    {
        var shown = new Shown();
        // Built directly and not through the static center, so each run has its own presenter and
        // shares only the runtime, the clock and the file with the one before.
        var notifications = new LocalNotifications(_scope.Runtime, [shown], new NotificationStore(StorePath, _clock));
        _runs.Add(notifications);
        return (notifications, shown);
    }

    /// <summary>The game quits: what changed is written, and its objects go.</summary>
    private void Quit(LocalNotifications notifications)
    {
        // Disposing writes the pending changes even when no frame has passed; taking the run off
        // the list keeps the test's own Dispose from ending it twice.
        notifications.Dispose();
        _runs.Remove(notifications);
    }

    [Fact]
    public void What_waits_is_armed_again_at_its_time_after_a_restart_and_what_fired_or_was_cancelled_is_not()
    {
        var (first, _) = Run();
        first.RegisterChannel(Events);
        first.Schedule(1, "Harvest", "The farms are full", "events", 60);
        first.Schedule(2, "Caravan", "Back from the coast", "events", 600);
        first.Schedule(3, "Cancelled", "never", "events", 30);
        first.Schedule(4, "Soon", "fires in this run", "events", 5);
        first.Unschedule(3);
        // 6 s is enough for notification 4, due at 5 s, to fire. With 3 cancelled, only 1 and 2
        // are left for the file.
        _scope.Host.StepSeconds(6);
        Quit(first);

        _clock.Advance(20);
        var (second, shown) = Run();
        Assert.Equal([1, 2], second.ScheduledIds);
        Assert.Contains(Events, second.Channels);
        // 60 s from scheduling, 6 s of it in the first run and 20 s while the game was not running.
        _scope.Host.StepSeconds(33.5);
        // 6 + 20 + 33.5 is 59.5 s, half a second early; one more second makes 60.5 s and
        // notification 1 fires.
        Assert.Empty(shown.Ids);
        _scope.Host.StepSeconds(1);
        Assert.Equal([1], shown.Ids);
        Quit(second);

        var (third, _) = Run();
        // Notification 1 fired in the second run and must have left the file with it, while 2 is
        // not due until 600 s.
        Assert.Equal([2], third.ScheduledIds);
    }

    [Fact]
    public void What_came_due_while_the_game_was_not_running_shows_on_the_first_frame_of_the_next_run()
    {
        var (first, _) = Run();
        first.RegisterChannel(Events);
        first.Schedule(9, "Walls", "Repaired", "events", 10);
        // No frame is stepped before quitting, so the store that the next run finds was written by
        // the disposal alone.
        Quit(first);

        _clock.Advance(3600);
        var (second, shown) = Run();
        _scope.Step();
        Assert.Equal([9], shown.Ids);
        // The notification was due 10 s after scheduling and the clock moved on 3600 s, hence 3590
        // s late.
        Assert.Contains(_scope.Infos, l => l.Contains("Notification 9 came due 3590 s ago, while the game was not running"));
        _scope.Step();
        // Having fired late, the notification must also be gone from the file, or every later
        // start would show it again.
        Assert.Empty(Stored().GetProperty("notifications").EnumerateArray());
    }

    [Fact]
    public void Twenty_notifications_scheduled_at_once_write_the_store_once_at_the_end_of_the_frame()
    {
        var (run, _) = Run();
        run.RegisterChannel(Events);
        // The due times run from 101 to 120 s, so none fires in the two frames below and
        // scheduling is the only change to be written.
        for (var id = 1; id <= 20; id++) run.Schedule(id, "Title", "Text", "events", 100 + id);
        Assert.False(File.Exists(StorePath));
        _scope.Step();
        var written = File.GetLastWriteTimeUtc(StorePath);
        Assert.Equal(20, Stored().GetProperty("notifications").GetArrayLength());
        _scope.Step();
        // An unchanged write time shows that a frame in which nothing changed leaves the file
        // alone.
        Assert.Equal(written, File.GetLastWriteTimeUtc(StorePath));
    }

    /// <summary>
    /// Each row holds a label, the file's contents and the identifiers that should survive loading.
    /// The first three rows cannot be used as a whole; the last loses only one entry.
    /// </summary>
    public static readonly TheoryData<string, string, int[]> Damaged = new()
    {
        { "not JSON", "{ \"version\": 1, \"channels\": [", [] },
        { "another version", "{ \"version\": 2, \"channels\": [], \"notifications\": [] }", [] },
        { "no list", "{ \"version\": 1 }", [] },
        // The entry that reads is kept; the one without a due time is logged, with what it held.
        {
            "one entry damaged",
            """
            { "version": 1, "channels": [ { "id": "events", "name": "Events", "description": "d", "importance": 3 } ],
              "notifications": [
                { "id": 5, "title": "Kept", "text": "t", "channel": { "id": "events", "name": "Events", "description": "d", "importance": 3 }, "dueAt": "2027-01-01T12:10:00Z" },
                { "id": 6, "title": "Lost", "text": "t", "channel": { "id": "events", "name": "Events", "description": "d", "importance": 3 } } ] }
            """,
            [5]
        },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_store_is_logged_kept_aside_and_replaced_by_what_could_be_read(string what, string contents, int[] kept)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(StorePath)!);
        // The file has to be in place before Run, because the store is loaded while the run is
        // being made.
        File.WriteAllText(StorePath, contents);

        var (run, _) = Run();

        // The surviving entry is due at 12:10 and the test's clock starts at 12:00, so it is still
        // waiting.
        Assert.Equal(kept, run.ScheduledIds);
        var error = Assert.Single(_scope.Errors, l => l.Contains($"Notifications: {StorePath} is damaged, kept as {StorePath}.damaged-"));
        if (what == "one entry damaged") Assert.Contains("\"title\": \"Lost\"", error);
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(StorePath)!, NotificationStore.FileName + ".damaged-*"));
        Assert.Equal(contents, File.ReadAllText(aside));
        // No frame has been stepped, so the store was already rewritten with just the surviving
        // entries during loading.
        Assert.Equal(kept.Length, Stored().GetProperty("notifications").GetArrayLength());
    }

    [Fact]
    public void A_store_that_cannot_be_written_is_logged_and_the_notification_still_fires_in_this_run()
    {
        // A file where the data folder should be.
        var blocked = Path.Combine(_scope.Root, "blocked");
        // A path below an ordinary file cannot be created under any permissions, so the write is
        // sure to fail.
        File.WriteAllText(blocked, "");
        var shown = new Shown();
        // This run is made without the helper and is not in _runs, so the using statement has to
        // dispose it.
        using var run = new LocalNotifications(_scope.Runtime, [shown], new NotificationStore(Path.Combine(blocked, NotificationStore.FileName), _clock));
        run.RegisterChannel(Events);
        run.Schedule(1, "Harvest", "Full", "events", 2);

        // The write is tried at the end of the frame, so the error cannot be logged before this
        // step.
        _scope.Step();
        Assert.Contains(_scope.Errors, l => l.Contains("Notifications: cannot write") && l.Contains("will not outlive this run"));
        _scope.Host.StepSeconds(2.1);
        Assert.Equal([1], shown.Ids);
    }

    [Fact]
    [Trait("Category", "Fuzz")]
    public void Damaged_stores_are_read_or_set_aside_and_never_throw()
    {
        var (run, _) = Run();
        run.RegisterChannel(Events);
        run.Schedule(1, "Harvest 收获", "The farms are full", "events", 60);
        run.Schedule(2, "Caravan", "Back", "events", 600);
        Quit(run);
        var valid = File.ReadAllBytes(StorePath);
        var folder = Path.GetDirectoryName(StorePath)!;
        // The fixed seed gives the same sequence of mutations on each run, and the failure message
        // carries the input in hex so that it can be replayed alone.
        var random = new Random(20270101);
        for (var i = 0; i < FuzzIterations.Count / 10; i++)
        {
            var input = ByteMutations.Mutate(valid, random);
            File.WriteAllBytes(StorePath, input);
            var store = new NotificationStore(StorePath, _clock);
            var contents = store.Load();
            // Whatever was read is what the store holds now, read again without a fault.
            var again = store.Load();
            Assert.True(contents.Notifications.SequenceEqual(again.Notifications), $"input {i} {Convert.ToHexString(input)}");
            // Clearing the copies on each pass keeps the folder from growing by up to a file per
            // input.
            foreach (var aside in Directory.GetFiles(folder, NotificationStore.FileName + ".damaged-*")) File.Delete(aside);
        }
    }

    private JsonElement Stored() => JsonDocument.Parse(File.ReadAllBytes(StorePath)).RootElement;

    /// <summary>Goes on with the host's clock while the game runs, and by <see cref="Advance"/> while it does not.</summary>
    private sealed class WallClock(HostRuntime runtime) : TimeProvider
    {
        private static readonly DateTimeOffset Start = new(2027, 1, 1, 12, 0, 0, TimeSpan.Zero);
        private double _offline;

        /// <summary>
        /// Wall time is the start plus the host's running time plus the time spent closed: after 6
        /// s of play and Advance(20) it reads 12:00:26.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => Start.AddSeconds(runtime.Time.RealTimeSinceStartup + _offline);

        public void Advance(double seconds) => _offline += seconds;
    }

    /// <summary>
    /// Records each Show in order, repeats included. Removal does nothing here, so Ids tells
    /// everything that was ever shown in the run.
    /// </summary>
    private sealed class Shown : INotificationPresenter
    {
        public List<int> Ids { get; } = [];

        public void Show(LocalNotification notification) => Ids.Add(notification.Id);

        public void Remove(int id) { }

        public void RemoveAll() { }

        public void Dispose() { }
    }
}
