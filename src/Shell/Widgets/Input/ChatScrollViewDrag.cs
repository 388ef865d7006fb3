using Halyard.Host;
using Halyard.Host.Tweens;
using Halyard.Host.UI;
using Halyard.Host.UI.Events;
using Vantor;

namespace Halyard;

/// <summary>
/// The chat's two pages side by side in one horizontal scroll view, world chat then alliance chat: a drag of more
/// than an eighth of the content's width switches page, a shorter one springs back, and a marker shows the page.
/// </summary>
public class ChatScrollViewDrag : Behaviour, IPointerDownHandler, IPointerUpHandler, IEndDragHandler, IPointerClickHandler
{
    public const float tweenTime = 0.3f;
    private const float SpringBackTime = 0.5f;
    /// <summary>Where the world page's marker gives way to the alliance page's, in content units.</summary>
    private const float MarkerSwitchX = 512;

    public Image? worldChatTag;
    public Image? allianceChatTag;
    public ChatType chatType = ChatType.world;

    private ScrollRect? scrollRect;
    private RectTransform? content;
    private Action? action;
    private float _startPos;

    public void SetClickAction(Action? clickAction) => action = clickAction;

    protected override void Start()
    {
        TakeScrollView();
        UpdateMarkers();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (content is null) return;
        Runtime.Tweens.Kill(content);
        _startPos = content.LocalPosition.X;
    }

    /// <summary>
    /// A press stops a page tween where it is; released without a drag, nothing else would move the content on,
    /// so it goes on to the page it was going to.
    /// </summary>
    public void OnPointerUp(PointerEventData eventData)
    {
        if (content is null || eventData.Dragging || content.LocalPosition.X == PageX(chatType)) return;
        SetState(chatType, true);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (content is null) return;
        // The page tween alone moves the content from here; the scroll view's own coasting would pull against it.
        scrollRect?.StopMovement();
        var x = content.LocalPosition.X;
        var width = content.Rect.Width;
        if (MathF.Abs(MathF.Abs(x) + _startPos) > width / 8) SetState(_startPos > x ? ChatType.alliance : ChatType.world, true);
        else content.TweenLocalPositionX(_startPos, SpringBackTime).OnComplete(UpdateMarkers);
    }

    public void OnPointerClick(PointerEventData eventData) => action?.Invoke();

    public void SetState(ChatType type, bool isTween)
    {
        chatType = type;
        if (content is null) return;
        var target = PageX(type);
        Runtime.Tweens.Kill(content);
        if (isTween) content.TweenLocalPositionX(target, tweenTime).OnComplete(UpdateMarkers);
        else
        {
            content.SetLocalPositionX(target);
            UpdateMarkers();
        }
    }

    public void SetStateAlliance()
    {
        if (scrollRect is null) TakeScrollView();
        SetState(ChatType.alliance, false);
    }

    private float PageX(ChatType type) => type == ChatType.world ? 0 : -content!.Rect.Width / 2;

    private void TakeScrollView()
    {
        scrollRect = GetComponent<ScrollRect>();
        content = scrollRect?.Content;
    }

    private void UpdateMarkers()
    {
        if (content is null) return;
        var onWorldPage = MathF.Abs(content.LocalPosition.X) < MarkerSwitchX;
        worldChatTag.SetActive(onWorldPage);
        allianceChatTag.SetActive(!onWorldPage);
    }
}
