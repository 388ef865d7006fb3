namespace Halyard;

/// <summary>A cell index the row does not have, such as a column beyond the end of a short row.</summary>
public sealed class TableCellIndexException(int index) : ArgumentOutOfRangeException(null, $"Overflow index `{index}`")
{
    public int Index { get; } = index;
}
