namespace Halyard.Host.Input;

/// <summary>Feeds pointer and keyboard state into the frame; the headless backend takes scripted input.</summary>
public interface IInputBackend
{
    void Poll(HostRuntime runtime);
}

/// <summary>No input at all.</summary>
public sealed class NoInput : IInputBackend
{
    public void Poll(HostRuntime runtime) { }
}
