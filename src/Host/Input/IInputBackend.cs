namespace Halyard.Host.Input;

/// <summary>
/// Reports what the devices hold at the start of a frame: a full snapshot, not events. The host derives
/// presses, releases, touch phases and deltas from consecutive snapshots, the same way for every backend.
/// </summary>
public interface IInputBackend
{
    void Poll(HostRuntime runtime, InputSample sample);
}

/// <summary>No input at all.</summary>
public sealed class NoInput : IInputBackend
{
    public void Poll(HostRuntime runtime, InputSample sample) { }
}
