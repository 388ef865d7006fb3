using System.Globalization;
using System.Numerics;

namespace Halyard.Host.UI;

/// <summary>
/// Shows a control's state in a text, for sample and diagnostic windows that have no script behind them: a
/// button's click count, a toggle's on/off, a slider's value, a dropdown's option, a scroll view's normalized
/// position (x then y). <see cref="Format"/> places the value as {0} (and a scroll view's y as {1}).
/// </summary>
public sealed class ControlReadout : Behaviour
{
    private int _clicks;

    public Text? Target { get; set; }
    public string Format { get; set; } = "{0}";
    public Button? Button { get; set; }
    public Toggle? Toggle { get; set; }
    public Slider? Slider { get; set; }
    public Dropdown? Dropdown { get; set; }
    public ScrollRect? ScrollView { get; set; }

    protected internal override void OnEnable()
    {
        Button?.OnClick.AddListener(CountClick);
        Toggle?.OnValueChanged.AddListener(ShowBool);
        Slider?.OnValueChanged.AddListener(ShowFloat);
        Dropdown?.OnValueChanged.AddListener(ShowOption);
        ScrollView?.OnValueChanged.AddListener(ShowPosition);
        ShowCurrent();
    }

    protected internal override void OnDisable()
    {
        Button?.OnClick.RemoveListener(CountClick);
        Toggle?.OnValueChanged.RemoveListener(ShowBool);
        Slider?.OnValueChanged.RemoveListener(ShowFloat);
        Dropdown?.OnValueChanged.RemoveListener(ShowOption);
        ScrollView?.OnValueChanged.RemoveListener(ShowPosition);
    }

    private void ShowCurrent()
    {
        if (Toggle is not null) ShowBool(Toggle.IsOn);
        else if (Slider is not null) ShowFloat(Slider.Value);
        else if (Dropdown is not null) ShowOption(Dropdown.Value);
        else if (ScrollView is not null) ShowPosition(ScrollView.NormalizedPosition);
        else Show(_clicks);
    }

    private void CountClick() => Show(++_clicks);
    private void ShowBool(bool on) => Show(on ? "on" : "off");
    private void ShowFloat(float value) => Show(value);
    private void ShowOption(int index) => Show(Dropdown is { } d && index < d.Options.Count ? d.Options[index].Text : index);
    private void ShowPosition(Vector2 position) => Show(position.X, position.Y);

    private void Show(params object[] values)
    {
        if (Target is { } text && IsAlive(text)) text.Content = string.Format(CultureInfo.InvariantCulture, Format, values);
    }
}
