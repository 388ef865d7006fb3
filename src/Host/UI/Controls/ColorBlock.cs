namespace Halyard.Host.UI;

/// <summary>The tints a control's graphic takes in each state, multiplied by <see cref="ColorMultiplier"/>, faded over <see cref="FadeDuration"/> seconds.</summary>
public sealed record ColorBlock
{
    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.9608f, 0.9608f, 0.9608f);
    public Color PressedColor { get; set; } = new(0.7843f, 0.7843f, 0.7843f);
    public Color DisabledColor { get; set; } = new(0.7843f, 0.7843f, 0.7843f, 0.502f);
    public float ColorMultiplier { get; set; } = 1;
    public float FadeDuration { get; set; } = 0.1f;

    public Color For(SelectionState state)
    {
        var c = state switch
        {
            SelectionState.Highlighted => HighlightedColor,
            SelectionState.Pressed => PressedColor,
            SelectionState.Disabled => DisabledColor,
            _ => NormalColor,
        };
        return new Color(c.R * ColorMultiplier, c.G * ColorMultiplier, c.B * ColorMultiplier, c.A * ColorMultiplier);
    }
}

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>How a control shows its state: not at all, or by tinting its target graphic.</summary>
public enum SelectionTransition { None, ColorTint }
