using Halyard.Host;
using Halyard.Host.UI;
using Vantor;

namespace Halyard;

/// <summary>
/// Stands in for the scripts in the sample window of the input widgets: it sets each widget's callbacks so that
/// what the widget reports shows in a status text beside it, and a person trying them sees what a script would
/// be told; the log gets each report too (the frame counter of a long press only shows). Every pair is optional.
/// </summary>
public class WidgetShowcase : Behaviour
{
    public HoldButton? hold;
    public Text? holdStatus;
    public HoldPress? holdPress;
    public Text? holdPressStatus;
    public LongPressBtn? longPress;
    public Text? longPressStatus;
    public MouseHorDragEvent? swipe;
    public Text? swipeStatus;
    public PointClickObj? pointClick;
    public Button? boundButton;
    public Text? clickStatus;
    public ChatScrollViewDrag? chat;
    public Text? chatStatus;
    public ClickListener? clickListener;
    public Text? listenerStatus;

    private int _repeats;
    private int _longPressFrames;
    private int _lastLongPressFrame = -2;

    protected override void Start()
    {
        hold?.SetClickEvent(() => Report(holdStatus, $"连发 repeat {++_repeats}"));
        hold?.SetPointUpEvent(() =>
        {
            Report(holdStatus, $"松开 released after {_repeats} repeats");
            _repeats = 0;
        });
        holdPress?.SetOnClickEvent(() => Report(holdPressStatus, "点击 click"));
        holdPress?.SetPressEvent(() => Report(holdPressStatus, "长按 long press…"));
        holdPress?.SetLeftEvent(() => Report(holdPressStatus, "长按松开 long press released"));
        if (longPress is not null) longPress.onLongPress += CountLongPressFrame;
        swipe?.SetDragLeftEvent(() => Report(swipeStatus, "← 向左 left"));
        swipe?.SetDragRightEvent(() => Report(swipeStatus, "向右 right →"));
        pointClick?.AddClickEvent((_, x, y) => Report(clickStatus, $"点击 clicked at {x:0}, {y:0}"));
        VUIClickLister.Get(boundButton, button => Report(clickStatus, $"{button.Name} 被点击 clicked"));
        chat?.SetClickAction(() => Report(chatStatus, chat.chatType == ChatType.world ? "点了世界聊天 world tapped" : "点了联盟聊天 alliance tapped"));
        clickListener?.AddClickEvent(point => Report(listenerStatus, $"按下 pressed at {point.X:0}, {point.Y:0} in the window"));
    }

    /// <summary>The event comes every frame of a hold; a gap of a frame starts a new hold.</summary>
    private void CountLongPressFrame()
    {
        var frame = Runtime.Time.FrameCount;
        _longPressFrames = frame == _lastLongPressFrame + 1 ? _longPressFrames + 1 : 1;
        _lastLongPressFrame = frame;
        Show(longPressStatus, $"按住 held {_longPressFrames} frames");
    }

    private static void Report(Text? status, string text)
    {
        Show(status, text);
        Log.Info("{0}: {1}", status?.Name ?? "WidgetShowcase", text);
    }

    private static void Show(Text? status, string text)
    {
        if (status is not null && IsAlive(status)) status.Content = text;
    }

    protected override void OnDestroy()
    {
        if (longPress is not null) longPress.onLongPress -= CountLongPressFrame;
    }
}
