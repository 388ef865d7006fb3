using System.Numerics;

namespace Halyard;

/// <summary>A grid view's snap in progress: its target cell, where it stands, and the movement toward the target.</summary>
public sealed class GridSnapData
{
    public SnapStatus mSnapStatus = SnapStatus.NoTargetSet;
    public RowColumnPair mSnapTarget = RowColumnPair.None;
    /// <summary>Unit direction the container moves in, in viewport units.</summary>
    public Vector2 mSnapMoveDir;
    public float mTargetSnapVal;
    public float mCurSnapVal;
    /// <summary>Set by a script's target: the snap goes on while the target is not the nearest cell.</summary>
    public bool mIsForceSnapTo;

    public void Clear()
    {
        mSnapStatus = SnapStatus.NoTargetSet;
        mIsForceSnapTo = false;
    }
}
