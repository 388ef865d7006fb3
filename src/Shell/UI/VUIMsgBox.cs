using System.Collections;
using System.Globalization;
using Halyard;
using Halyard.Host;
using Halyard.Host.Routines;
using Halyard.Host.UI;
using Text = Halyard.Host.UI.Text;

namespace Vantor.UI;

/// <summary>
/// The native message box: a title, a message, up to two buttons whose callbacks run at most once, an optional
/// click-away mask and an optional count-down that closes it. The scripts set <see cref="info"/> and show it
/// with <c>DisPlay(true)</c>; every way of closing it clears the info.
/// </summary>
public class VUIMsgBox : UIController
{
    public const string TemplateName = "MsgBox";

    public Text? labelTitle;
    public Text? labelMsgContent;
    public Text? labelCountDown;
    public Button? ColorQuadMask;
    public Button? btnOk;
    public Text? btnOkText;
    public Button? btnCancel;
    public Text? btnCancelText;
    public UIMsgBoxInfo? info;
    private Routine? _countDown;

    public VUIMsgBox()
    {
        UITemplateName = TemplateName;
        UIName = TemplateName;
    }

    /// <summary>The box, created from its template on first use; none when the template cannot be loaded.</summary>
    public static VUIMsgBox? Instance => UIModule.Instance.GetOrCreateUI<VUIMsgBox>();

    /// <summary>Shows <paramref name="boxInfo"/>; false when the box cannot be created.</summary>
    public static bool Show(UIMsgBoxInfo boxInfo)
    {
        if (Instance is not { } box) return false;
        box.info = boxInfo;
        box.DisPlay(true);
        return true;
    }

    public override void OnInit()
    {
        labelTitle = FindChild<Text>("txtTitle");
        labelMsgContent = FindChild<Text>("txtContent");
        labelCountDown = FindChild<Text>("txtCountDown");
        ColorQuadMask = FindChild<Button>("EmptyImage");
        btnOk = FindChild<Button>("btnOk");
        btnOkText = FindChild<Text>("btnOk/Text");
        btnCancel = FindChild<Button>("btnCancel");
        btnCancelText = FindChild<Text>("btnCancel/Text");
        SetShown(labelCountDown, false);
        VUIClickLister.Get(btnOk, OnClick);
        VUIClickLister.Get(btnCancel, OnClick);
        VUIClickLister.Get(ColorQuadMask, OnClick);
    }

    public override void OnOpen(object?[]? args)
    {
        base.OnOpen(args);
        if (info is null)
        {
            Log.Error("消息框数据为空，无法显示");
            DisPlay(false);
            return;
        }
        // Shown again while open: the earlier message's count-down must not close this one.
        StopCountDown();
        if (info.TimeOut > 0) _countDown = UIModule.RoutineRunner?.StartRoutine(CountDown(info));
        RefreshUI(info);
    }

    public void RefreshUI(UIMsgBoxInfo boxInfo)
    {
        SetShown(ColorQuadMask, boxInfo.AlphaMask);
        labelTitle.SetText(boxInfo.Title ?? "");
        labelMsgContent.SetText(boxInfo.Message ?? "");
        ShowButton(btnOk, btnOkText, boxInfo.strOk);
        ShowButton(btnCancel, btnCancelText, boxInfo.strCancel);
    }

    private static void ShowButton(Button? button, Text? label, string? text)
    {
        var shown = !string.IsNullOrEmpty(text);
        SetShown(button, shown);
        if (shown) label.SetText(text!);
    }

    private IEnumerator CountDown(UIMsgBoxInfo shown)
    {
        if (shown.TimeOut <= 0) yield break;
        var time = HostRuntime.Current.Time;
        var end = time.Time + shown.TimeOut;
        SetShown(labelCountDown, true);
        while (time.Time < end)
        {
            // Whole seconds, rounded up ("3", "2", "1"), each shown until the remaining time reaches the next lower one.
            var remaining = end - time.Time;
            var seconds = Math.Ceiling(remaining);
            labelCountDown.SetText(seconds.ToString("0", CultureInfo.InvariantCulture));
            yield return Wait.Seconds((float)(remaining - (seconds - 1)));
        }
        DisPlay(false);
    }

    public void OnClick(Button source)
    {
        if (info is not { } shown) return;
        if (source == btnOk) RunOnce(ref shown.OkCallback);
        else if (source == btnCancel) RunOnce(ref shown.CancelCallback);
        else if (source != ColorQuadMask || !shown.ClickMaskHide) return;
        // A callback that showed the next message has replaced the info: that message stays open.
        if (ReferenceEquals(info, shown)) DisPlay(false);
    }

    private static void RunOnce(ref Action? callback)
    {
        var run = callback;
        callback = null;
        run?.Invoke();
    }

    public override void OnClose()
    {
        base.OnClose();
        StopCountDown();
        if (info is not null)
        {
            info.OkCallback = null;
            info.CancelCallback = null;
        }
        info = null;
    }

    private void StopCountDown()
    {
        UIModule.RoutineRunner?.StopRoutine(_countDown);
        _countDown = null;
        SetShown(labelCountDown, false);
    }

    private static void SetShown(Component? part, bool shown)
    {
        if (part is not null && HostObject.IsAlive(part)) part.SceneObject.SetActive(shown);
    }
}
