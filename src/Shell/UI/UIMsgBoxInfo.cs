using Halyard;

namespace Vantor.UI;

/// <summary>The content of one message box: texts, buttons (an empty label hides its button), mask and count-down.</summary>
public class UIMsgBoxInfo
{
    private const string DefaultTitleTid = "1626408107021";
    private const string DefaultOkTid = "1625027514909";
    private const string DefaultCancelTid = "1624418387800";

    public string? Title;
    public string? Message;
    public string? strOk;
    public string? strCancel;
    /// <summary>Seconds until the box closes by itself; 0 or less shows no count-down.</summary>
    public float TimeOut;
    public bool AlphaMask;
    public bool ClickMaskHide = true;
    public Action? OkCallback;
    public Action? CancelCallback;

    public static implicit operator UIMsgBoxInfo(string message) => new() { Message = message };

    /// <summary>A new info with the localised default title and button labels where none are given; ignores this instance.</summary>
    public UIMsgBoxInfo GetDefalut(string? msg, string? strTitle = null, string? strOk = null, string? strCancel = null) => new()
    {
        Message = msg,
        Title = strTitle ?? I18N.GetText(DefaultTitleTid),
        strOk = strOk ?? I18N.GetText(DefaultOkTid),
        strCancel = strCancel ?? I18N.GetText(DefaultCancelTid),
    };
}
