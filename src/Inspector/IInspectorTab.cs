using System.Numerics;
using Halyard.Host;

namespace Halyard.Inspector;

/// <summary>A button of a tab's own: it is the only way a tab changes anything in the running game.</summary>
public sealed record InspectorAction(string Label, Action Run);

/// <summary>One page of the inspector: what it shows now, the buttons it offers, and what it outlines on screen.</summary>
public interface IInspectorTab
{
    string Title { get; }
    IReadOnlyList<InspectorAction> Actions { get; }
    /// <summary>The page as lines of text, read from the running game; reading changes nothing.</summary>
    IReadOnlyList<string> Describe(HostRuntime runtime);
    /// <summary>A screen rectangle (pixels, origin bottom-left) to outline for the pointer at <paramref name="pointer"/>.</summary>
    Rect? Outline(HostRuntime runtime, Vector2 pointer) => null;
    /// <summary>Values (milliseconds) to draw as a bar graph under the page; none for a tab without one.</summary>
    IReadOnlyList<float>? Graph => null;
    /// <summary>A click on line <paramref name="line"/> of the page as last described; true when it changed the page.</summary>
    bool Click(int line) => false;
    /// <summary>Called once a frame while the tab is shown.</summary>
    void Tick(HostRuntime runtime) { }
    /// <summary>Called when the tab is shown (chosen, or the inspector opened on it).</summary>
    void Shown() { }
}
