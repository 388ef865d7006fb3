using System.Numerics;
using System.Text;
using Halyard.Host.Input;
using Raylib_cs;
using MouseButton = Halyard.Host.Input.MouseButton;
using RL = Raylib_cs.Raylib;
using RaylibMouse = Raylib_cs.MouseButton;

namespace Halyard.Host.Raylib;

/// <summary>
/// Window input: mouse, wheel and keyboard, focus changes as application-focus notifications, and touches
/// made from the mouse so that touch-driven views work on a desktop. The left button is finger 0; holding
/// Ctrl with it adds finger 1 mirrored about the window centre, so a person can pinch (drag away from or
/// towards the centre) and turn two fingers with one mouse.
/// </summary>
public sealed class RaylibInput(RaylibWindow window) : IInputBackend
{
    private static readonly (KeyCode Key, KeyboardKey Raylib)[] KeyTable = BuildKeyTable();
    private bool _seenFocused;
    private bool _focused = true;

    public void Poll(HostRuntime runtime, InputSample sample)
    {
        var live = TrackFocus(runtime);
        var height = RL.GetScreenHeight();
        var window = RL.GetMousePosition();
        var pointer = new Vector2(window.X, height - window.Y);
        sample.MousePresent = true;
        sample.MousePosition = pointer;
        ReportScreen(sample);
        if (!live)
        {
            // Buttons released outside the window never reach it; whatever was held is cancelled.
            sample.TouchesCanceled = true;
            return;
        }
        sample.SetMouseButton(MouseButton.Left, RL.IsMouseButtonDown(RaylibMouse.Left));
        sample.SetMouseButton(MouseButton.Right, RL.IsMouseButtonDown(RaylibMouse.Right));
        sample.SetMouseButton(MouseButton.Middle, RL.IsMouseButtonDown(RaylibMouse.Middle));
        sample.ScrollDelta = RL.GetMouseWheelMoveV();
        foreach (var (key, raylibKey) in KeyTable) sample.SetKey(key, RL.IsKeyDown(raylibKey));
        // Raylib queues typed characters as code points; 0 ends the queue.
        for (var c = RL.GetCharPressed(); c > 0; c = RL.GetCharPressed())
            if (Rune.IsValid(c)) sample.AddText(new Rune(c).ToString());
        AddMouseTouches(sample, pointer, new Vector2(RL.GetScreenWidth(), height) / 2);
    }

    private static void AddMouseTouches(InputSample sample, Vector2 pointer, Vector2 centre)
    {
        if (!RL.IsMouseButtonDown(RaylibMouse.Left)) return;
        sample.AddTouch(0, pointer);
        if (RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl))
            sample.AddTouch(1, 2 * centre - pointer);
    }

    /// <summary>Raises focus changes; false while the window has lost focus.</summary>
    private bool TrackFocus(HostRuntime runtime)
    {
        var focused = RL.IsWindowFocused();
        // Without a window manager (Xvfb) a window may never get focus; only a loss after a real gain counts.
        if (!_seenFocused)
        {
            _seenFocused = focused;
            return true;
        }
        if (focused != _focused)
        {
            _focused = focused;
            runtime.SetApplicationFocus(focused);
        }
        return focused;
    }

    /// <summary>The window's monitors as it last read them; asking the X server every frame would cost a round trip per question.</summary>
    private void ReportScreen(InputSample sample)
    {
        var monitors = window.MonitorSizes;
        if (monitors.Count == 0) return;
        sample.Dpi = window.Dpi;
        sample.Displays.Add(new Display(RL.GetScreenWidth(), RL.GetScreenHeight(), monitors[0].Width, monitors[0].Height));
        for (var m = 1; m < monitors.Count; m++) sample.Displays.Add(new Display(monitors[m].Width, monitors[m].Height, monitors[m].Width, monitors[m].Height));
    }

    private static (KeyCode, KeyboardKey)[] BuildKeyTable()
    {
        var table = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.KeypadEnter, KeyboardKey.KpEnter), (KeyCode.Minus, KeyboardKey.Minus), (KeyCode.Equals, KeyboardKey.Equal),
            (KeyCode.Comma, KeyboardKey.Comma), (KeyCode.Period, KeyboardKey.Period), (KeyCode.Slash, KeyboardKey.Slash),
            (KeyCode.Quote, KeyboardKey.Apostrophe), (KeyCode.Semicolon, KeyboardKey.Semicolon), (KeyCode.LeftBracket, KeyboardKey.LeftBracket),
            (KeyCode.RightBracket, KeyboardKey.RightBracket), (KeyCode.Backslash, KeyboardKey.Backslash), (KeyCode.BackQuote, KeyboardKey.Grave),
        };
        // Digits, letters and function keys run in the same order in both enumerations.
        for (var i = 0; i < 10; i++) table.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (var i = 0; i < 26; i++) table.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 12; i++) table.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return table.ToArray();
    }
}
