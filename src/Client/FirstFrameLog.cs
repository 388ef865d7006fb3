using System.Collections;
using Halyard.Host;
using Halyard.Host.Logging;
using Halyard.Host.Routines;

namespace Halyard.Client;

/// <summary>Logs once, at the end of the first frame (after it was drawn), so a run shows how long start-up took to reach the screen.</summary>
public sealed class FirstFrameLog : Behaviour
{
    protected override void Awake() => StartRoutine(LogAtEndOfFirstFrame());

    private IEnumerator LogAtEndOfFirstFrame()
    {
        yield return Wait.EndOfFrame;
        HostLog.Info($"First frame drawn after {Runtime.Time.RealTimeSinceStartup * 1000:0} ms of the host");
        SceneObject.Destroy();
    }
}
