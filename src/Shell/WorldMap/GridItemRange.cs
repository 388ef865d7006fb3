namespace Halyard;

/// <summary>The rows and columns a grid view keeps tiles for, and the moved distance they were worked out for.</summary>
public readonly record struct GridItemRange(int mMinRow, int mMaxRow, int mMinColumn, int mMaxColumn, System.Numerics.Vector2 mCheckedPosition);
