namespace Halyard;

/// <summary>Names the column and the text behind a failure of a row's own parsing.</summary>
internal static class TableRowFailure
{
    public static TableRowException Describe(int rowNumber, List<string> cells, Dictionary<string, HeaderInfo> headers, char[] separators, Exception e)
    {
        var line = string.Join(separators.Length > 0 ? separators[0] : '\t', cells);
        return e switch
        {
            // The accessors get the very cell strings, so the failing text tells the column by identity.
            TableCellFormatException format => new TableRowException(rowNumber, ColumnOfCell(cells, headers, format.Text), format.Text, e),
            TableCellIndexException index => new TableRowException(rowNumber, ColumnAt(headers, index.Index), line, e),
            TableHeaderNotFoundException header => new TableRowException(rowNumber, header.HeaderName, line, e),
            _ => new TableRowException(rowNumber, null, line, e),
        };
    }

    private static string? ColumnOfCell(List<string> cells, Dictionary<string, HeaderInfo> headers, string text)
    {
        for (var i = 0; i < cells.Count; i++)
            if (ReferenceEquals(cells[i], text) && text.Length > 0) return ColumnAt(headers, i);
        return null;
    }

    private static string ColumnAt(Dictionary<string, HeaderInfo> headers, int index)
    {
        foreach (var header in headers.Values)
            if (header.ColumnIndex == index) return header.HeaderName;
        return "#" + index;
    }
}
