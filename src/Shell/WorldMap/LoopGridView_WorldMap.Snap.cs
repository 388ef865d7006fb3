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
    private readonly GridSnapData mCurSnapData = new();
    private RowColumnPair mCurSnapNearestItemRowColumn = RowColumnPair.None;
    private Vector2 mLastSnapCheckPos;
    private float mSmoothDumpVel;

    public SnapStatus SnapStatus => mCurSnapData.mSnapStatus;
    public RowColumnPair SnapTarget => mCurSnapData.mSnapTarget;

    /// <summary>Makes the cell the snap target, even while it is not the nearest one; negative values count as 0.</summary>
    public void SetSnapTargetItemRowColumn(int row, int column)
    {
        mCurSnapData.mSnapTarget = new RowColumnPair(Math.Max(0, row), Math.Max(0, column));
        mCurSnapData.mSnapStatus = SnapStatus.TargetHasSet;
        mCurSnapData.mIsForceSnapTo = true;
    }

    public void ClearSnapData() => mCurSnapData.Clear();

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
        if (mCurSnapData.mSnapStatus != SnapStatus.SnapMoving) return;
        var scroll = mScrollRect!;
        if (scroll.Velocity != Vector2.Zero) scroll.StopMovement();
        var previous = mCurSnapData.mCurSnapVal;
        var target = mCurSnapData.mTargetSnapVal;
        mCurSnapData.mCurSnapVal = ScrollMath.SmoothDamp(previous, target, ref mSmoothDumpVel, mSmoothDumpRate, Runtime.Time.DeltaTime);
        var step = mCurSnapData.mCurSnapVal - previous;
        if (immediate || MathF.Abs(target - mCurSnapData.mCurSnapVal) < mSnapFinishThreshold)
        {
            step = target - previous;
            mCurSnapData.mCurSnapVal = target;
            mCurSnapData.mSnapStatus = SnapStatus.SnapMoveFinish;
        }
        var container = mContainerTrans!;
        var position = ClampPosition(container.AnchoredPosition + step * mCurSnapData.mSnapMoveDir, ContainerScale);
        if (position != container.AnchoredPosition) container.AnchoredPosition = position;
    }

    /// <summary>Whether the container can move at all: there are cells and it is larger than the viewport on a scrolling axis.</summary>
    private bool ContainerCanMove()
    {
        if (mItemTotalCount == 0 || mScrollRect is null || mContainerTrans is null) return false;
        var size = ContainerSize * ContainerScale;
        var view = ViewPortSize;
        return (mScrollRect.Horizontal && size.X > view.X) || (mScrollRect.Vertical && size.Y > view.Y);
    }

    private bool CanSnap()
    {
        if (mIsDraging || IsScrollbarPressed || !ContainerCanMove()) return false;
        var velocity = mScrollRect!.Velocity;
        if (MathF.Abs(velocity.X) > mSnapVecThreshold || MathF.Abs(velocity.Y) > mSnapVecThreshold) return false;
        var position = mContainerTrans!.AnchoredPosition;
        var clamped = ClampPosition(position, ContainerScale);
        return MathF.Abs(position.X - clamped.X) <= 3 && MathF.Abs(position.Y - clamped.Y) <= 3;
    }

    /// <summary>Finds the cell whose snap point is nearest to the viewport's, among the 3 x 3 around the one under it.</summary>
    private void UpdateNearestSnapItem()
    {
        if (mItemGroupList.Count == 0 || !ContainerCanMove()) return;
        var position = ClampPosition(mContainerTrans!.AnchoredPosition, ContainerScale);
        if (position == mLastSnapCheckPos)
        {
            if (mLeftSnapUpdateExtraCount <= 0) return;
            mLeftSnapUpdateExtraCount--;
        }
        else mLastSnapCheckPos = position;
        var point = ViewPortSnapPointInContainer(position);
        var under = GetCeilItemRowColumnAtGivenAbsPos(point.X, point.Y);
        var nearest = RowColumnPair.None;
        var best = float.MaxValue;
        for (var row = under.mRow - 1; row <= under.mRow + 1; row++)
        {
            if (row < 0 || row >= mRowCount) continue;
            for (var column = under.mColumn - 1; column <= under.mColumn + 1; column++)
            {
                if (column < 0 || column >= mColumnCount) continue;
                var distance = Vector2.DistanceSquared(point, ItemSnapPoint(row, column));
                if (distance >= best) continue;
                best = distance;
                nearest = new RowColumnPair(row, column);
            }
        }
        mCurSnapNearestItemRowColumn = nearest;
    }

    private void UpdateCurSnapData()
    {
        if (mItemGroupList.Count == 0)
        {
            ClearSnapData();
            return;
        }
        var data = mCurSnapData;
        switch (data.mSnapStatus)
        {
            case SnapStatus.SnapMoveFinish when data.mSnapTarget == mCurSnapNearestItemRowColumn:
                return;
            case SnapStatus.SnapMoving when data.mSnapTarget == mCurSnapNearestItemRowColumn || data.mIsForceSnapTo:
                return;
            case SnapStatus.SnapMoveFinish or SnapStatus.SnapMoving:
                data.mSnapStatus = SnapStatus.NoTargetSet;
                break;
        }
        if (data.mSnapStatus == SnapStatus.NoTargetSet)
        {
            var nearest = mCurSnapNearestItemRowColumn;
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
        var point = ViewPortSnapPointInContainer(ClampPosition(mContainerTrans!.AnchoredPosition, scale));
        var delta = (point - ItemSnapPoint(target.mRow, target.mColumn)) * scale;
        if (!mScrollRect!.Horizontal) delta.X = 0;
        if (!mScrollRect.Vertical) delta.Y = 0;
        var length = delta.Length();
        data.mTargetSnapVal = length;
        data.mCurSnapVal = 0;
        data.mSnapMoveDir = length > 0 ? delta / length : Vector2.Zero;
        mSmoothDumpVel = 0;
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
