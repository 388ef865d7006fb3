namespace Halyard;

/// <summary>Where cell (0, 0) of a grid view sits, and in which directions its rows and columns grow.</summary>
public enum GridItemArrangeType
{
    TopLeftToBottomRight = 0,
    BottomLeftToTopRight = 1,
    TopRightToBottomLeft = 2,
    BottomRightToTopLeft = 3,
}

/// <summary>Which dimension of a grid view is fixed.</summary>
public enum GridFixedType
{
    /// <summary>Cells fill rows of a fixed number of columns; the shown groups are rows.</summary>
    ColumnCountFixed = 0,
    /// <summary>Cells fill columns of a fixed number of rows; the shown groups are columns.</summary>
    RowCountFixed = 1,
}

/// <summary>Where a grid view's snap movement stands.</summary>
public enum SnapStatus
{
    NoTargetSet = 0,
    TargetHasSet = 1,
    SnapMoving = 2,
    SnapMoveFinish = 3,
}
