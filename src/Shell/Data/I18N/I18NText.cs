using Halyard.Host;
using Halyard.Host.UI;

namespace Halyard;

/// <summary>
/// A label that shows the text of its TID (set by the scripts' "I18N.UpdateText") and, with best fit,
/// shrinks its font from <see cref="MaxFontSize"/> until the whole text shows.
/// </summary>
public class I18NText : Behaviour
{
    public string TID = "";
    /// <summary>The label's text element; the one on the same object when not set.</summary>
    public Text? _text;
    /// <summary>Formatting parameters for the scripts.</summary>
    public string _params = "";
    public bool IsBestFit;
    public int MaxFontSize = 40;

    protected override void Awake()
    {
        _text ??= GetComponent<Text>();
        // The label chooses its size itself; the element's own best fit would choose another within its range.
        if (IsBestFit && _text is not null) _text.ResizeTextForBestFit = false;
        if (!string.IsNullOrEmpty(TID)) UpdateText();
    }

    public void UpdateText()
    {
        I18N.UpdateText(this);
        if (IsBestFit) BestFitFontSize();
    }

    public Text? GetUIText() => _text ??= GetComponent<Text>();

    /// <summary>The largest size up to <see cref="MaxFontSize"/> at which the text fits; unchanged when none does.</summary>
    public void BestFitFontSize()
    {
        if (!IsBestFit || MaxFontSize < 0 || GetUIText() is not { } label) return;
        if (TextBestFit.LargestFittingSize(label, MaxFontSize) is { } size) label.FontSize = size;
    }
}
