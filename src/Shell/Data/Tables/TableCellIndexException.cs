namespace Halyard;

/// <summary>
/// A cell index the row does not have, such as a column beyond the end of a short row. A row of a table says
/// where it is: "Overflow index `9` (in 'Setting/Heroes.tsv', row 3: the row has 7 cells)".
/// </summary>
public sealed class TableCellIndexException(int index, string? where = null)
    : ArgumentOutOfRangeException(null, where is null ? $"Overflow index `{index}`" : $"Overflow index `{index}` ({where})")
{
    public int Index { get; } = index;
}
