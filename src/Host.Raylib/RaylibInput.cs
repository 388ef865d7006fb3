using Halyard.Host.Input;
using RL = Raylib_cs.Raylib;

namespace Halyard.Host.Raylib;

/// <summary>Window input: for now, focus changes become the host's application-focus notifications.</summary>
public sealed class RaylibInput : IInputBackend
{
    private bool _seenFocused;
    private bool _focused = true;

    public void Poll(HostRuntime runtime)
    {
        var focused = RL.IsWindowFocused();
        // Without a window manager (Xvfb) a window may never get focus; only a loss after a real gain counts.
        if (!_seenFocused)
        {
            _seenFocused = focused;
            return;
        }
        if (focused == _focused) return;
        _focused = focused;
        runtime.SetApplicationFocus(focused);
    }
}
