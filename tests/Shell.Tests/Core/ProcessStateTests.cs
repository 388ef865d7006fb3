/*
 * Checks that ProcessState.ResetAll undoes changes to static state held by several classes. Each
 * entry of Cases pairs an owner's name with an action that changes its state and a probe that
 * tells whether the change is still there; the theory runs change, probe, reset and probe again.
 * Covering another owner takes one more entry with a name of its own.
 */
using Corvane;
using Halyard.Host;
using Vantor;

namespace Halyard.Shell.Tests.Core;

/// <summary>Every owner of process-wide state puts it back through the one registry, without a list kept by hand.</summary>
public sealed class ProcessStateTests : IDisposable
{
    private readonly ShellScope _scope = new();

    public void Dispose() => _scope.Dispose();

    private sealed class Counter;

    /// <summary>
    /// Kept in a field so that the change and the probe use the same delegate; two separately
    /// written lambdas would not compare equal.
    /// </summary>
    private static readonly Func<NetworkReachability> Unreachable = () => NetworkReachability.NotReachable;

    // Each case changes one owner's state and reads whether it is still changed.
    private static readonly (string Owner, Action Change, Func<bool> Changed)[] Cases =
    [
        ("AppConfig", () => AppConfig.resUrl = "http://x", () => AppConfig.resUrl != ""),
        ("Log", () => Log.LogLevel = LogLevel.Error, () => Log.LogLevel != LogLevel.Info),
        ("AppEngine", () => AppEngine.New(new SceneObject("Game"), null, new List<IModuleInitable>()), () => AppEngine.EngineInstance is not null),
        ("Cookie", () => Cookie.Set("k", 1), () => Cookie.Get("k") is not null),
        ("VSingleton", () => _first = VSingleton<Counter>.Instance, () => ReferenceEquals(_first, VSingleton<Counter>.Instance)),
        ("Client", () => Client.SendTimesout = 700, () => Client.SendTimesout != 0),
        ("Common", () => Common.messageQueueSizeWarning = 5, () => Common.messageQueueSizeWarning != 100000),
        ("Logger", () => Logger.LogWarning = _ => { }, () => Logger.LogWarning != (Action<string>)Halyard.Host.Logging.HostLog.Warning),
        ("Reachability", () => Reachability.Query = Unreachable, () => Reachability.Query == Unreachable),
    ];

    /// <summary>
    /// Holds the instance made by the VSingleton case; after the reset, Instance has to give a
    /// different object.
    /// </summary>
    private static Counter? _first;

    public static TheoryData<string> Owners => new(Cases.Select(c => c.Owner));

    [Theory]
    [MemberData(nameof(Owners))]
    public void Resetting_the_process_puts_each_owners_state_back(string owner)
    {
        // The theory passes only the name, and Single throws if two cases share it.
        var (_, change, changed) = Cases.Single(c => c.Owner == owner);
        change();
        // Without this check, a case whose action changes nothing would pass after the reset and
        // prove nothing.
        Assert.True(changed(), "the case does not change anything");

        ProcessState.ResetAll();

        Assert.False(changed(), $"{owner} kept its state across the reset");
    }

    [Fact]
    public void A_reset_that_touches_a_class_for_the_first_time_lets_it_register_meanwhile()
    {
        var registeredMeanwhile = false;
        ProcessState.Register(() =>
        {
            if (registeredMeanwhile) return;
            registeredMeanwhile = true;
            // Registers while ResetAll is going through its registrations; a plain foreach over a
            // list that grows meanwhile would throw.
            ProcessState.Register(() => { });
        });
        ProcessState.ResetAll();
        Assert.True(registeredMeanwhile);
    }
}
