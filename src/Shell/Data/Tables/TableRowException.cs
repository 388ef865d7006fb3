namespace Halyard;

/// <summary>
/// A row whose own parsing failed (a cell that does not read as its type, a column the row is too short
/// for): the table's file when it came from one, the row number, the column when known, and the text that
/// failed. The cause is the inner exception.
/// </summary>
public sealed class TableRowException(string? table, int rowNumber, string? column, string text, Exception inner)
    : Exception($"{TableLocation.Describe(table, rowNumber, column)}: {inner.Message} (text: '{text}')", inner)
{
    /// <summary>The file the table was read from; none for a table read from a text.</summary>
    public string? Table { get; } = table;
    public int RowNumber { get; } = rowNumber;
    public string? Column { get; } = column;
    public string Text { get; } = text;

    /// <summary>The same failure, placed in the file <paramref name="file"/>.</summary>
    internal TableRowException In(string file) => new(file, RowNumber, Column, Text, InnerException!);
}
