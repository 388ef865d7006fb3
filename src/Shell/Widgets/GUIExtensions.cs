using Halyard.Host;
using Halyard.Host.UI;
using Vantor;
using Text = Halyard.Host.UI.Text;

namespace Halyard;

/// <summary>
/// Text and slider writes that do nothing when the value is already shown, so an unchanged label is not laid out
/// again and an unchanged slider reports no change.
/// </summary>
public static class GUIExtensions
{
    /// <summary>The object's own text, or that of its child "Text" (or "text").</summary>
    public static void SetText(this SceneObject? go, string text, bool riase_error = true)
    {
        if (go is null || go.IsDestroyed) return;
        var label = go.GetComponent<Text>()
                    ?? FindEx.FindChild<Text>(go, "Text", false, true)
                    ?? FindEx.FindChild<Text>(go, "text", false, riase_error);
        if (label is not null)
        {
            if (label.Content != text) label.Content = text;
            return;
        }
        if (riase_error) Log.Error("SetText failed ," + go.Name + " not find text");
    }

    public static void SetText(this Text? text, string value, bool riase_error = true)
    {
        if (text is null || text.IsDestroyed)
        {
            if (riase_error) Log.Error("SetText failed ,text is null");
            return;
        }
        if (text.Content != value) text.Content = value;
    }

    /// <summary>Differences this small are rounding left over from script arithmetic, not a new value.</summary>
    private const double SliderTolerance = 1e-11;

    public static void SetValue(this Slider? slider, float value, bool riase_error = true)
    {
        if (slider is null || slider.IsDestroyed)
        {
            if (riase_error) Log.Error("SetValue failed ,go is null");
            return;
        }
        if (Math.Abs((double)slider.Value - value) > SliderTolerance) slider.Value = value;
    }
}
