using System.Numerics;
using Halyard.Host.UI;

namespace Halyard;

/// <summary>
/// Snapping: once the map rests, the tile nearest to <see cref="mViewPortSnapPivot"/> of the viewport glides, on a
/// critically damped spring of <see cref="mSmoothDumpRate"/> seconds, until <see cref="mItemSnapPivot"/> of the
/// tile lies on it. Points are compared in the container's units and the movement is made in the viewport's, so
/// the snap lands where it should at any zoom. No notification is raised.
/// </summary>
public partial class LoopGridView_WorldMap
{
    private readonly GridSnapData _curSnapData = new();
    private RowColumnPair _curSnapNearestItemRowColumn = RowColumnPair.None;
    private Vector2 _lastSnapCheckPos;
    private float _smoothDumpVel;

    public SnapStatus SnapStatus => _curSnapData.mSnapStatus;
    public RowColumnPair SnapTarget => _curSnapData.mSnapTarget;

    /// <summary>Makes the cell the snap target, even while it is not the nearest one; negative values count as 0.</summary>
    public void SetSnapTargetItemRowColumn(int row, int column)
    {
        _curSnapData.mSnapTarget = new RowColumnPair(Math.Max(0, row), Math.Max(0, column));
        _curSnapData.mSnapStatus = SnapStatus.TargetHasSet;
        _curSnapData.mIsForceSnapTo = true;
    }

    public void ClearSnapData() => _curSnapData.Clear();

    /// <summary>Runs the snap step with the rest of the movement done at once.</summary>
    public void FinishSnapImmediately() => UpdateSnapMove(true);

    private void UpdateSnapMove(bool immediate)
    {
        if (!mItemSnapEnable) return;
        UpdateNearestSnapItem();
        if (!CanSnap())
        {
            ClearSnapData();
            return;
        }
        UpdateCurSnapData();
        if (_curSnapData.mSnapStatus != SnapStatus.SnapMoving) return;
        var scroll = _scrollRect!;
        if (scroll.Velocity != Vector2.Zero) scroll.StopMovement();
        var previous = _curSnapData.mCurSnapVal;
        var target = _curSnapData.mTargetSnapVal;
        _curSnapData.mCurSnapVal = ScrollMath.SmoothDamp(previous, target, ref _smoothDumpVel, mSmoothDumpRate, Runtime.Time.DeltaTime);
        var step = _curSnapData.mCurSnapVal - previous;
        if (immediate || MathF.Abs(target - _curSnapData.mCurSnapVal) < mSnapFinishThreshold)
        {
            step = target - previous;
            _curSnapData.mCurSnapVal = target;
            _curSnapData.mSnapStatus = SnapStatus.SnapMoveFinish;
        }
        var container = _containerTrans!;
        var position = ClampPosition(container.AnchoredPosition + step * _curSnapData.mSnapMoveDir, ContainerScale);
        if (position != container.AnchoredPosition) container.AnchoredPosition = position;
    }

    /// <summary>Whether the container can move at all: there are cells and it is larger than the viewport on a scrolling axis.</summary>
    private bool ContainerCanMove()
    {
        if (_itemTotalCount == 0 || _scrollRect is null || _containerTrans is null) return false;
        var size = ContainerSize * ContainerScale;
        var view = ViewPortSize;
        return (_scrollRect.Horizontal && size.X > view.X) || (_scrollRect.Vertical && size.Y > view.Y);
    }

    private bool CanSnap()
    {
        if (_isDraging || IsScrollbarPressed || !ContainerCanMove()) return false;
        var velocity = _scrollRect!.Velocity;
        if (MathF.Abs(velocity.X) > mSnapVecThreshold || MathF.Abs(velocity.Y) > mSnapVecThreshold) return false;
        var position = _containerTrans!.AnchoredPosition;
        var clamped = ClampPosition(position, ContainerScale);
        return MathF.Abs(position.X - clamped.X) <= 3 && MathF.Abs(position.Y - clamped.Y) <= 3;
    }

    /// <summary>Finds the cell whose snap point is nearest to the viewport's, among the 3 x 3 around the one under it.</summary>
    private void UpdateNearestSnapItem()
    {
        if (_itemGroupList.Count == 0 || !ContainerCanMove()) return;
        var position = ClampPosition(_containerTrans!.AnchoredPosition, ContainerScale);
        if (position == _lastSnapCheckPos)
        {
            if (_leftSnapUpdateExtraCount <= 0) return;
            _leftSnapUpdateExtraCount--;
        }
        else _lastSnapCheckPos = position;
        var point = ViewPortSnapPointInContainer(position);
        var under = GetCeilItemRowColumnAtGivenAbsPos(point.X, point.Y);
        var nearest = RowColumnPair.None;
        var best = float.MaxValue;
        for (var row = under.mRow - 1; row <= under.mRow + 1; row++)
        {
            if (row < 0 || row >= _rowCount) continue;
            for (var column = under.mColumn - 1; column <= under.mColumn + 1; column++)
            {
                if (column < 0 || column >= _columnCount) continue;
                var distance = Vector2.DistanceSquared(point, ItemSnapPoint(row, column));
                if (distance >= best) continue;
                best = distance;
                nearest = new RowColumnPair(row, column);
            }
        }
        _curSnapNearestItemRowColumn = nearest;
    }

    private void UpdateCurSnapData()
    {
        if (_itemGroupList.Count == 0)
        {
            ClearSnapData();
            return;
        }
        var data = _curSnapData;
        switch (data.mSnapStatus)
        {
            case SnapStatus.SnapMoveFinish when data.mSnapTarget == _curSnapNearestItemRowColumn:
                return;
            case SnapStatus.SnapMoving when data.mSnapTarget == _curSnapNearestItemRowColumn || data.mIsForceSnapTo:
                return;
            case SnapStatus.SnapMoveFinish or SnapStatus.SnapMoving:
                data.mSnapStatus = SnapStatus.NoTargetSet;
                break;
        }
        if (data.mSnapStatus == SnapStatus.NoTargetSet)
        {
            var nearest = _curSnapNearestItemRowColumn;
            if (GetShownItemByRowColumn(nearest.mRow, nearest.mColumn) is null) return;
            data.mSnapTarget = nearest;
            data.mSnapStatus = SnapStatus.TargetHasSet;
            data.mIsForceSnapTo = false;
        }
        if (data.mSnapStatus != SnapStatus.TargetHasSet) return;
        var target = data.mSnapTarget;
        if (GetShownItemByRowColumn(target.mRow, target.mColumn) is null)
        {
            ClearSnapData();
            return;
        }
        var scale = ContainerScale;
        var point = ViewPortSnapPointInContainer(ClampPosition(_containerTrans!.AnchoredPosition, scale));
        var delta = (point - ItemSnapPoint(target.mRow, target.mColumn)) * scale;
        if (!_scrollRect!.Horizontal) delta.X = 0;
        if (!_scrollRect.Vertical) delta.Y = 0;
        var length = delta.Length();
        data.mTargetSnapVal = length;
        data.mCurSnapVal = 0;
        data.mSnapMoveDir = length > 0 ? delta / length : Vector2.Zero;
        _smoothDumpVel = 0;
        data.mSnapStatus = SnapStatus.SnapMoving;
    }

    /// <summary>The viewport's snap point in the container's units, for the container at <paramref name="position"/>.</summary>
    private Vector2 ViewPortSnapPointInContainer(Vector2 position)
    {
        var sign = GridArrangement.Sign(mArrangeType);
        var along = GridArrangement.FromStart(sign, mViewPortSnapPivot);
        return (sign * ViewPortSize * along - position) / ContainerScale;
    }

    /// <summary>The cell's snap point in the container's units.</summary>
    private Vector2 ItemSnapPoint(int row, int column)
    {
        var sign = GridArrangement.Sign(mArrangeType);
        return sign * (GetItemAbsPos(row, column) + mItemSize * GridArrangement.FromStart(sign, mItemSnapPivot));
    }
}
