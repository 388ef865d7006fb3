using System.Numerics;
using Halyard.Host;
using Halyard.Host.Tweens;
using Halyard.Host.UI;
using Vantor;

namespace Halyard;

/// <summary>
/// A march line the scripts show and hide, in a colour of their choosing, at the sorting order of its window's
/// canvas, with an item they can send along it. While hidden it is not updated and keeps what it last drew. When
/// the application comes back after losing focus, the scripts' refresh action re-places the moving item for the
/// time that passed meanwhile.
/// </summary>
public class RebelMarchingLine : MarchingLine
{
    /// <summary>The line is shown and animated.</summary>
    public bool _showed;

    private Canvas? _root;
    private bool _shownBefore;
    private Vector3 _startPos;
    private Vector3 _endPos;
    private bool _passed;
    private Action? _refreshItemFun;

    protected override void Update()
    {
        if (_showed) base.Update();
    }

    /// <summary>
    /// Colours the line and gives it its window's order; when <paramref name="show"/> and time is left, also places
    /// the route and keeps <paramref name="refresh"/>. Hiding, or a march with no time left, keeps the route as it was.
    /// </summary>
    public void ShowLine(bool show, float startX, float startY, float endX, float endY, float surplusTime, float r, float g, float b, Action? refresh)
    {
        // A line shown before it was put under its window finds the window on a later show.
        if (!IsAlive(_root)) _root = SceneObject.GetComponentInParent<NormalUISetting>(includeInactive: true)?.GetComponent<Canvas>();
        if (!_shownBefore)
        {
            _shownBefore = true;
            ResetOffset();
        }
        if (Line is not null)
        {
            if (_root is not null) Line.SortingOrder = _root.SortingOrder;
            Line.StartColor = Line.EndColor = new Color(r, g, b, 1);
        }
        _showed = show;
        if (surplusTime <= 0 || !show) return;
        _startPos = new Vector3(startX, startY, 0);
        _endPos = new Vector3(endX, endY, 0);
        if (StartTr is not null) StartTr.AnchoredPosition = new Vector2(startX, startY);
        if (EndTr is not null) EndTr.AnchoredPosition = new Vector2(endX, endY);
        PlacePoints();
        _refreshItemFun = refresh;
    }

    /// <summary>
    /// Puts <paramref name="item"/> where a march from <paramref name="startTime"/> to <paramref name="endTime"/> is at
    /// <paramref name="nowTime"/> on the last shown route, then moves it evenly to the route's end by <paramref name="endTime"/>.
    /// A march with no duration is at its end; one past its end stays there.
    /// </summary>
    public void SetMoveItem(SceneObject? item, float startTime, float nowTime, float endTime)
    {
        if (item?.RectTransform is not { } rect)
        {
            Log.Warning("RebelMarchingLine.SetMoveItem: the item is missing or has no rectangle");
            return;
        }
        Runtime.Tweens.Kill(rect);
        var start = new Vector2(_startPos.X, _startPos.Y);
        var end = new Vector2(_endPos.X, _endPos.Y);
        var duration = endTime - startTime;
        var fraction = duration > 0 ? (nowTime - startTime) / duration : 1;
        var left = endTime - nowTime;
        rect.AnchoredPosition = left > 0 ? start + (end - start) * fraction : end;
        if (left > 0) rect.TweenAnchoredPosition(end, left).SetEase(Ease.Linear);
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused)
        {
            _passed = true;
            return;
        }
        if (!_passed) return;
        _refreshItemFun?.Invoke();
        _passed = false;
    }
}
