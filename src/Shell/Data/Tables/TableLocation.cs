namespace Halyard;

/// <summary>Where in a table a problem is: its file (when it came from one), its row and its column, as far as each is known.</summary>
internal static class TableLocation
{
    /// <summary>"in 'Setting/Heroes.tsv', row 3, column 'Level'" with the parts that are known; "" when none is.</summary>
    public static string Describe(string? source, int row, string? column)
    {
        var parts = new List<string>(3);
        if (source is not null) parts.Add($"in '{source}'");
        if (row > 0) parts.Add($"row {row}");
        if (column is not null) parts.Add($"column '{column}'");
        return string.Join(", ", parts);
    }

    /// <summary>The name of the column at <paramref name="index"/>; none beyond the last, "#index" for one whose name a later column took.</summary>
    public static string? ColumnAt(Dictionary<string, HeaderInfo> headers, int index, int columnCount)
    {
        if ((uint)index >= (uint)columnCount) return null;
        foreach (var header in headers.Values)
            if (header.ColumnIndex == index) return header.HeaderName;
        return "#" + index;
    }
}
