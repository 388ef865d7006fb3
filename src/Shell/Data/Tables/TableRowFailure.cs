namespace Halyard;

/// <summary>Names the table, the column and the text behind a failure of a row's own parsing.</summary>
internal static class TableRowFailure
{
    public static TableRowException Describe(string? source, int rowNumber, List<string> cells, Dictionary<string, HeaderInfo> headers, int columnCount,
        char[] separators, Exception e)
    {
        var line = string.Join(separators.Length > 0 ? separators[0] : '\t', cells);
        return e switch
        {
            // The accessors get the very cell strings, so the failing text tells the column by identity.
            TableCellFormatException format => new TableRowException(source, rowNumber, ColumnOfCell(cells, headers, columnCount, format.Text), format.Text, e),
            TableCellIndexException index => new TableRowException(source, rowNumber, TableLocation.ColumnAt(headers, index.Index, columnCount) ?? "#" + index.Index, line, e),
            TableHeaderNotFoundException header => new TableRowException(source, rowNumber, header.HeaderName, line, e),
            _ => new TableRowException(source, rowNumber, null, line, e),
        };
    }

    private static string? ColumnOfCell(List<string> cells, Dictionary<string, HeaderInfo> headers, int columnCount, string text)
    {
        for (var i = 0; i < cells.Count; i++)
            if (ReferenceEquals(cells[i], text) && text.Length > 0) return TableLocation.ColumnAt(headers, i, columnCount) ?? "#" + i;
        return null;
    }
}
