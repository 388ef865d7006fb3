namespace Halyard;

/// <summary>A cell's address in a grid view.</summary>
public record struct RowColumnPair(int mRow, int mColumn)
{
    /// <summary>No cell.</summary>
    public static readonly RowColumnPair None = new(-1, -1);
}
