/*
 * Pins down what Debuger does when a condition fails: Assert logs and throws
 * AssertFailedException, while Check logs and returns false so that the caller can go on. Messages
 * are observed in two places, the bare text through Log.LogErrorEvent and the text with the
 * caller's frame in the scope's error list. The tests of that frame compare it with the line
 * number of the failing call.
 */
using System.Runtime.CompilerServices;
using Halyard.Host;
using Halyard.Shell.Tests.Core;
using Vantor;

namespace Halyard.Shell.Tests.Diag;

public sealed class DebugerTests : IDisposable
{
    private readonly ShellScope _scope = new();
    private readonly List<string> _events = new();

    public DebugerTests() => Log.LogErrorEvent += _events.Add;

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// The compiler fills in the line of the call, so Here() yields the line it is written on.
    /// </summary>
    private static int Here([CallerLineNumber] int line = 0) => line;

    [Fact]
    public void A_failed_assertion_logs_with_the_callers_frame_and_raises()
    {
        int line = 0;
        // Here() and the assertion must share one line, or the expected line number no longer
        // matches the logged frame.
        var e = Assert.Throws<AssertFailedException>(() => { line = Here(); Debuger.Assert(1 > 2, "need {0}", 3); });

        Assert.Equal("Assert Failed! need 3", e.Message);
        Assert.Equal(["Assert Failed! need 3"], _events);
        var error = Assert.Single(_scope.Errors);
        Assert.StartsWith("Assert Failed! need 3\n\n", error);
        Assert.Contains($"{nameof(DebugerTests)}.cs:{line}\t", error);
    }

    /// <summary>
    /// Without a message the prefix keeps its trailing space, and passing assertions add nothing to
    /// the events.
    /// </summary>
    [Fact]
    public void A_failed_assertion_without_message_has_the_bare_prefix_and_a_passing_one_is_silent()
    {
        Debuger.Assert(true);
        Debuger.Assert(true, "never {0}", 1);
        var e = Assert.Throws<AssertFailedException>(() => Debuger.Assert(false));
        Assert.Equal("Assert Failed! ", e.Message);
        Assert.Equal(["Assert Failed! "], _events);
    }

    [Fact]
    public void Checks_log_their_text_and_return_the_outcome()
    {
        // A destroyed scene object fails the check although its C# reference is not null.
        var gone = new SceneObject("gone");
        gone.DestroyImmediate();

        Assert.False(Debuger.Check(false));
        Assert.False(Debuger.Check(false, "bad {0}", 9));
        Assert.True(Debuger.Check(true, "fine"));
        Assert.False(Debuger.Check((object?)null));
        Assert.False(Debuger.Check(gone, "lost {0}", "it"));
        Assert.True(Debuger.Check(new object()));

        Assert.Equal(["[!!!]Check Failed!", "[!!!]bad 9", "[!!!][Check Null] Failed!", "[!!!]lost it"], _events);
    }

    [Fact]
    public void A_failed_check_names_its_caller()
    {
        // Both statements stay on one line so that the captured number is that of the failing
        // check.
        Debuger.Check(false); var line = Here();
        Assert.EndsWith($"{nameof(DebugerTests)}.cs:{line}\t{nameof(A_failed_check_names_its_caller)}", Assert.Single(_scope.Errors));
    }
}
