namespace Halyard;

/// <summary>
/// One row of a tab table: its number (1 for the first data row), its cells and the table's column map.
/// Row classes derive from it and read their fields in <see cref="Parse"/>, or ask for automatic parsing.
/// </summary>
public class TableRow : TableRowParser
{
    private List<string>? _values;

    public TableRow(int rowNumber, Dictionary<string, HeaderInfo> headerInfos)
    {
        RowNumber = rowNumber;
        HeaderInfos = headerInfos;
    }

    public int RowNumber { get; }
    public Dictionary<string, HeaderInfo> HeaderInfos { get; }

    /// <summary>The cells; one empty slot per column until set. The slots are made on first use, as a table
    /// replaces them with the split line straight away.</summary>
    public List<string> Values
    {
        get => _values ??= Enumerable.Repeat("", HeaderInfos.Count).ToList();
        set => _values = value;
    }

    // Set once the row's table has read it, so that a cell asked for past its end can say where the row is.
    private bool _read;
    private string? _tableFile;

    /// <summary>Whether the table fills this row's public fields from the columns of the same names.</summary>
    public virtual bool IsAutoParse => false;

    public virtual void Parse(List<string> cellStrings) { }

    /// <summary>The key the table finds this row by; the first cell's text.</summary>
    public virtual object? PrimaryKey => Get(0);

    public string Get(int index) => Values[CheckedIndex(index)];

    public string Get(string headerName) => Values[IndexOf(headerName)];

    public string this[int index]
    {
        get => Get(index);
        set => Values[CheckedIndex(index)] = value;
    }

    public string this[string headerName]
    {
        get => Get(headerName);
        set => Values[IndexOf(headerName)] = value;
    }

    private int CheckedIndex(int index) =>
        (uint)index < (uint)Values.Count ? index : throw new TableCellIndexException(index, _read ? OverflowWhere(index) : null);

    /// <summary>Marks the row as read by its table (from <paramref name="file"/>, when it came from one).</summary>
    internal void ReadFrom(string? file) => (_read, _tableFile) = (true, file);

    private string OverflowWhere(int index)
    {
        var column = TableLocation.ColumnAt(HeaderInfos, index, HeaderInfos.Values.Select(h => h.ColumnIndex).DefaultIfEmpty(-1).Max() + 1);
        return $"{TableLocation.Describe(_tableFile, RowNumber, column)}: the row has {Values.Count} cells";
    }

    private int IndexOf(string headerName) =>
        HeaderInfos.TryGetValue(headerName, out var header) ? CheckedIndex(header.ColumnIndex) : throw new TableHeaderNotFoundException(headerName);
}
