using Halyard;
using Halyard.Host;
using Halyard.Host.UI;
using Text = Halyard.Host.UI.Text;

namespace Vantor.UI;

/// <summary>
/// The native loading panel: a progress bar and three texts (centre, tips, progress), set by the scripts; it can
/// also advance the bar on its own between two marks, one step per <see cref="UpdateFixedProgress"/>.
/// </summary>
public class LoadingPanel : UIController
{
    public const string TemplateName = "LoadingPanel";
    private const double ValueTolerance = 1e-11;

    public Slider? Progress;
    public Text? txt_center;
    public Text? txt_tips;
    public Text? txt_progress;
    public bool FixedProgresss;
    public float FixedAddValue = 0.05f;
    public float FixedProgresssStart;
    public float FixedProgresssEnd;

    public LoadingPanel()
    {
        UITemplateName = TemplateName;
        UIName = TemplateName;
    }

    /// <summary>The panel, created from its template on first use; none when the template cannot be loaded.</summary>
    public static LoadingPanel? Instance => UIModule.Instance.GetOrCreateUI<LoadingPanel>();

    public override void OnInit()
    {
        Progress = FindChild<Slider>("progress");
        txt_center = FindChild<Text>("txt_center");
        txt_tips = FindChild<Text>("txt_tips");
        txt_progress = FindChild<Text>("txt_progress");
    }

    public void SetCenterText(string text) => txt_center.SetText(text);

    public void SetTips(string text) => txt_tips.SetText(text);

    public void SetProgress(string text) => txt_progress.SetText(text);

    public void SetProgress(float value) => SetValue(Progress, value);

    public void SetProgress(string text, float value)
    {
        SetProgress(value);
        SetProgress(text);
    }

    public void SetFixProgress(float start, float end)
    {
        FixedProgresss = true;
        FixedProgresssStart = start;
        FixedProgresssEnd = end;
        FixedAddValue = 0.1f / HostRuntime.Current.Time.TargetFrameRate;
        UpdateFixedProgress();
    }

    /// <summary>Fast up to the start mark, then slowly towards the end mark, never past it by more than one step.</summary>
    public void UpdateFixedProgress()
    {
        if (!FixedProgresss || Progress is null) return;
        var value = Progress.Value;
        if (value < FixedProgresssStart) SetProgress(value + 10 * FixedAddValue);
        else if (value < FixedProgresssEnd) SetProgress(value + FixedAddValue);
    }

    private static void SetValue(Slider? slider, float value)
    {
        if (slider is null || !HostObject.IsAlive(slider))
        {
            Log.Error("SetValue failed ,go is null");
            return;
        }
        if (Math.Abs(slider.Value - value) > ValueTolerance) slider.Value = value;
    }
}
