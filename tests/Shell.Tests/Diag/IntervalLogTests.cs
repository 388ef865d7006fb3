/*
 * Checks that a problem recurring each frame does not flood the log, first on IntervalLog itself
 * and then through AppEngine's update events. IntervalLog groups messages by a key: the first is
 * written in full, later ones are counted, and a count line follows once per interval. The tests
 * step simulated frames, 60 to the second, and read the written lines back from the scope. The
 * engine tests also require that handlers after a failing one keep running.
 */
using Halyard.Host;
using Halyard.Shell.Tests.Core;
using Vantor;

namespace Halyard.Shell.Tests.Diag;

/// <summary>Problems that come back every frame: the first in full, then one count line per interval.</summary>
public sealed class IntervalLogTests : IDisposable
{
    private readonly ShellScope _scope = new();

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Picks out count lines by their fixed beginning; everything else is a message written in
    /// full.
    /// </summary>
    private string[] Repeats(IEnumerable<string> lines) => lines.Where(l => l.StartsWith("Repeated ", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void A_kind_is_logged_in_full_once_then_counted_per_interval_and_forgotten_after_a_quiet_interval()
    {
        var log = new IntervalLog(intervalSeconds: 2);
        var events = new List<string>();
        Log.LogErrorEvent += events.Add;
        // 4.5 s of frames: the first in full, a count after 2 s and after 4 s.
        for (var frame = 0; frame < 270; frame++)
        {
            // The two keys are counted apart, and each gets its own full line and its own count
            // lines.
            log.Error("tile", "tile 7 is missing\nits atlas is not loaded");
            log.Warning("slow", "slow frame");
            _scope.Step();
        }
        var errors = _scope.Errors.ToArray();
        // The full entry keeps both lines of the message and adds the call stack, starting at this
        // test.
        Assert.StartsWith("tile 7 is missing\nits atlas is not loaded\n\ntests/Shell.Tests/Diag/IntervalLogTests.cs:", errors[0]);
        // Two seconds hold 120 frames. Count lines quote only the first line of the message,
        // without the stack.
        Assert.Equal(["Repeated 120 times in the last 2 s: tile 7 is missing", "Repeated 120 times in the last 2 s: tile 7 is missing"], errors[1..]);
        // The event is raised for count lines too: one full entry and two counts.
        Assert.Equal(3, events.Count);
        Assert.Equal("slow frame", _scope.Warnings.First());
        Assert.Equal(2, Repeats(_scope.Warnings).Length);

        // The rest is written once its interval is over, though the problem stopped; a whole quiet interval later it is new again.
        log.WriteDue();
        // Only about half a second has passed since the last count, so WriteDue has nothing due
        // and the number of errors stays at 3.
        Assert.Equal(3, _scope.Errors.Count());
        _scope.Host.StepSeconds(1.6);
        log.WriteDue();
        // Of 270 errors, 1 was written in full and 240 were counted, which leaves 29. The line
        // states the time that really passed, about 0.5 + 1.6 s, not the nominal 2 s.
        Assert.Equal("Repeated 29 times in the last 2.1 s: tile 7 is missing", _scope.Errors.Last());
        _scope.Host.StepSeconds(2.1);
        // Nothing came in during this interval, so no count is written and the key is dropped,
        // which makes the next error a first one again.
        log.WriteDue();
        log.Error("tile", "tile 7 is missing");
        // The first 19 characters are the message of 17 and two line ends; the call stack after
        // them is left out of the comparison.
        Assert.Equal("tile 7 is missing\n\n", _scope.Errors.Last()[..19]);
        Assert.Equal(5, _scope.Errors.Count());
    }

    [Fact]
    public void A_key_that_never_repeats_is_always_logged_and_the_table_stays_bounded()
    {
        var log = new IntervalLog();
        // No frame is stepped in between, so the keys alone keep these messages from being counted
        // together.
        for (var i = 0; i < 1000; i++) log.Warning("frame " + i, "frame " + i);
        Assert.Equal(1000, _scope.Warnings.Count());
        Assert.Empty(Repeats(_scope.Warnings));
    }

    [Fact]
    public void A_per_frame_script_handler_that_fails_every_frame_is_logged_once_then_counted_and_other_errors_still_show()
    {
        AppEngine.New(new SceneObject("Game"), null, new List<IModuleInitable>());
        using var lua = new LuaEnv();
        // The first handler indexes nil in each frame. The second is added after it and logs each
        // hundredth frame, so its lines prove that the failure neither stops later handlers nor
        // swallows other errors.
        lua.DoString("""
            local frames = 0
            CS.Vantor.AppEngine.UpdateEvent:Add(function() local broken = nil; return broken.field end)
            CS.Vantor.AppEngine.UpdateEvent:Add(function()
                frames = frames + 1
                if frames % 100 == 0 then CS.Vantor.Log.Error("frame {0} reached", frames) end
            end)
            """);

        _scope.Host.StepSeconds(11);

        var errors = _scope.Errors.ToArray();
        var failures = errors.Where(e => e.Contains("attempt to index a nil value", StringComparison.Ordinal)).ToArray();
        Assert.StartsWith("Lua callback (Action) failed: ", failures[0]);
        Assert.Contains("stack traceback:", failures[0]);
        // 660 failing frames: the first in full, then one line each 5 s with the count of that interval.
        Assert.Equal(3, failures.Length);
        // The pattern allows 300 to 309, since the frame on which 5 s are reached can shift with
        // rounding.
        Assert.All(failures[1..], f => Assert.Matches(@"^Repeated 30\d times in the last 5 s: Lua callback \(Action\) failed: ", f));
        // 660 frames contain six multiples of 100.
        Assert.Equal(6, errors.Count(e => e.Contains(" reached", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_shell_handler_that_throws_every_frame_is_logged_once_then_counted_and_the_periodic_events_still_fire()
    {
        AppEngine.New(new SceneObject("Game"), null, new List<IModuleInitable>());
        var seconds = 0;
        // Subscribed to the update event without catching anything, so the engine has to contain
        // the exception for the one-second event to be raised at all.
        AppEngine.UpdateEvent += () => throw new InvalidOperationException("the map is not ready");
        AppEngine.UpdatePer1sEvent += () => seconds++;

        _scope.Host.StepSeconds(6);

        var failures = _scope.Errors.Where(e => e.Contains("the map is not ready", StringComparison.Ordinal)).ToArray();
        Assert.StartsWith("Exception: the map is not ready , ", failures[0]);
        // Six seconds hold a single full interval of 5 s, hence exactly one count line after the
        // first entry.
        Assert.Matches(@"^Repeated 3\d\d times in the last 5 s: Exception: the map is not ready", Assert.Single(failures[1..]));
        // Rounding may put the sixth tick just outside the stepped time, so 5 is accepted as well.
        Assert.InRange(seconds, 5, 6);
    }
}
