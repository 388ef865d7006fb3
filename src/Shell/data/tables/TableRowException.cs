namespace Halyard;

/// <summary>
/// A row whose own parsing failed (a cell that does not read as its type, a column the row is too short
/// for): the row number, the column when known, and the text that failed. The cause is the inner exception.
/// </summary>
public sealed class TableRowException(int rowNumber, string? column, string text, Exception inner)
    : Exception($"row {rowNumber}{(column is null ? "" : $", column '{column}'")}: {inner.Message} (text: '{text}')", inner)
{
    public int RowNumber { get; } = rowNumber;
    public string? Column { get; } = column;
    public string Text { get; } = text;
}
