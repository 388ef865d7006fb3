using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Text;

namespace Halyard;

/// <summary>
/// A configuration table written as text: a header line of column names, a description line (by convention
/// "type,default" per column), then one row per line, cells split at the separators. There is no comment
/// syntax: every later line is a row, row 1 first. Rows are typed (<typeparamref name="T"/>) and found by row
/// number or primary key. Problems go to the installed handlers; without any they raise
/// <see cref="TableFileException"/>. A row whose own parsing fails raises <see cref="TableRowException"/>.
/// Both name the file (of a table read from one), the row and the column.
/// </summary>
public class TableFile<T> : IEnumerable<T>, IDisposable where T : TableRow
{
    // A row class with a key of its own may take it from anywhere; the default key is the first cell.
    private static readonly bool KeyIsFirstCell = typeof(T).GetProperty(nameof(TableRow.PrimaryKey))!.DeclaringType == typeof(TableRow);

    protected readonly TableFileConfig _config;
    protected int _colCount;
    private readonly Action<TableFileExceptionType, string[]> _report;
    private readonly string? _source;
    private int _readingRow;
    private string _problemDetail = "";
    private string? _problemColumn;

    public TableFile() : this(new TableFileConfig()) { }

    public TableFile(string content) : this(new TableFileConfig { Content = content ?? "" }) { }

    /// <summary>Parses the configuration's content unless it is empty.</summary>
    public TableFile(TableFileConfig config)
    {
        _config = config;
        _report = OnException;
        if (!string.IsNullOrEmpty(config.Content)) ParseString(config.Content);
    }

    /// <summary>Reads the whole file (others may read and write it meanwhile) and parses it.</summary>
    public TableFile(string fileFullPath, Encoding? encoding) : this(new TableFileConfig())
    {
        _source = fileFullPath;
        ParseString(ReadFile(fileFullPath, encoding));
    }

    public Dictionary<string, HeaderInfo> Headers { get; } = new(StringComparer.Ordinal);
    public Dictionary<int, List<string>> TabInfo { get; } = new();
    public Dictionary<int, T> Rows { get; } = new();
    public Dictionary<object, T> PrimaryKey2Row { get; } = new();

    public static TableFile<T> LoadFromString(string content) => new(content);

    public static TableFile<T> LoadFromFile(string fileFullPath, Encoding? encoding = null) => new(fileFullPath, encoding);

    /// <summary>Parses the content; false when it lacks its header or description line (reported first).</summary>
    public bool ParseString(string content) => ParseReader(content ?? "");

    public ICollection<string> HeaderNames => Headers.Keys;
    public bool HasColumn(string name) => Headers.ContainsKey(name);
    public int GetHeight() => Rows.Count;
    public int GetRowCount() => Rows.Count;
    public int GetWidth() => _colCount;
    public int GetColumnCount() => _colCount;

    public T? GetRow(int row)
    {
        if (Rows.TryGetValue(row, out var found)) return found;
        OnException(TableFileExceptionType.NotFoundRow, row.ToString(CultureInfo.InvariantCulture));
        return null;
    }

    public bool HasPrimaryKey(object? primaryKey) => primaryKey is not null && PrimaryKey2Row.ContainsKey(primaryKey);

    public T? FindByPrimaryKey(object? primaryKey, bool throwError = false)
    {
        if (primaryKey is not null && PrimaryKey2Row.TryGetValue(primaryKey, out var row)) return row;
        if (throwError) OnException(TableFileExceptionType.NotFoundPrimaryKey, KeyText(primaryKey));
        return null;
    }

    public T? GetByPrimaryKey(object? primaryKey) => FindByPrimaryKey(primaryKey, true);

    public IEnumerable<T> GetAll() => Rows.Values;

    public IEnumerator<T> GetEnumerator() => Rows.Values.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public void Dispose()
    {
        Headers.Clear();
        TabInfo.Clear();
        Rows.Clear();
        PrimaryKey2Row.Clear();
        GC.SuppressFinalize(this);
    }

    public void Close() => Dispose();

    protected bool ParseReader(string content)
    {
        var separators = SearchValues.Create(_config.Separators);
        var lines = new TextLines(content);
        if (!lines.TryRead(out var headLine))
        {
            ReportWith("the table is empty: line 1 should name the columns", TableFileExceptionType.HeadLineNull);
            return false;
        }
        if (!lines.TryRead(out var metaLine))
        {
            ReportWith("the table ends after its first line: line 2 should describe the columns", TableFileExceptionType.MetaLineNull);
            return false;
        }
        ReadHeaders(SplitCells(headLine, separators, 8), SplitCells(metaLine, separators, 8));
        for (var rowNumber = 1; lines.TryRead(out var line); rowNumber++)
        {
            _readingRow = rowNumber;
            var cells = SplitCells(line, separators, _colCount);
            TabInfo[rowNumber] = cells;
            var row = ReadRow(rowNumber, cells);
            Rows[rowNumber] = Keyed(row);
        }
        _readingRow = 0;
        return true;
    }

    /// <summary>Reports the problem to the global handler and the table's own; raises when neither is installed.</summary>
    protected void OnException(TableFileExceptionType type, params string[] args)
    {
        var global = TableFileStaticConfig.GlobalExceptionEvent;
        var own = _config.OnExceptionEvent;
        global?.Invoke(type, args);
        own?.Invoke(type, args);
        if (global is null && own is null) throw new TableFileException(type, args, _readingRow, Where());
    }

    /// <summary>Reports a problem whose message says more than its texts: a detail and the column it is in.</summary>
    private void ReportWith(string detail, TableFileExceptionType type, string? column = null, params string[] args)
    {
        (_problemDetail, _problemColumn) = (detail, column);
        try { OnException(type, args); }
        finally { (_problemDetail, _problemColumn) = ("", null); }
    }

    /// <summary>The file, the row being read, the column and the detail of the problem being reported, as far as they are known.</summary>
    private string Where()
    {
        var where = TableLocation.Describe(_source, _readingRow, _problemColumn);
        if (_problemDetail.Length == 0) return where;
        return where.Length == 0 ? _problemDetail : where + ": " + _problemDetail;
    }

    private void ReadHeaders(List<string> names, List<string> metas)
    {
        if (metas.Count > names.Count)
            throw new InvalidDataException(TableLocation.Describe(_source, 0, null) is { Length: > 0 } where
                ? $"{where}: the description line has {metas.Count} cells, more than the {names.Count} columns of the header line"
                : $"the description line has {metas.Count} cells, more than the {names.Count} columns of the header line");
        for (var i = 0; i < names.Count; i++)
            Headers[names[i]] = new HeaderInfo(i, names[i], i < metas.Count ? metas[i] : null);
        _colCount = names.Count;
    }

    private T ReadRow(int rowNumber, List<string> cells)
    {
        try
        {
            var row = TableRowFactory<T>.Create(rowNumber, Headers);
            row.Values = cells;
            if (row.IsAutoParse) TableAutoParser.Fill(row, _report);
            else row.Parse(cells);
            row.ReadFrom(_source);
            return row;
        }
        catch (TableRowException e) when (_source is not null && e.Table is null)
        {
            throw e.In(_source);
        }
        catch (Exception e) when (e is not TableRowException and not TableFileException)
        {
            throw TableRowFailure.Describe(_source, rowNumber, cells, Headers, _colCount, _config.Separators, e);
        }
    }

    /// <summary>The row to keep under this row number: the row itself, or the earlier row that has its key.</summary>
    private T Keyed(T row)
    {
        var key = row.PrimaryKey;
        if (key is null) return row;
        if (PrimaryKey2Row.TryGetValue(key, out var earlier))
        {
            var column = KeyIsFirstCell ? TableLocation.ColumnAt(Headers, 0, _colCount) : null;
            ReportWith($"the key of row {earlier.RowNumber}", TableFileExceptionType.DuplicatedKey, column, KeyText(earlier.PrimaryKey));
            return earlier;
        }
        PrimaryKey2Row.Add(key, row);
        return row;
    }

    private static List<string> SplitCells(ReadOnlySpan<char> line, SearchValues<char> separators, int expected)
    {
        var cells = new List<string>(Math.Max(expected, 1));
        while (true)
        {
            var at = line.IndexOfAny(separators);
            if (at < 0) break;
            cells.Add(line[..at].ToString());
            line = line[(at + 1)..];
        }
        cells.Add(line.ToString());
        return cells;
    }

    private static string KeyText(object? key) => Convert.ToString(key, CultureInfo.InvariantCulture) ?? "";

    private static string ReadFile(string path, Encoding? encoding)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream, encoding ?? Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}

/// <summary>A tab table of plain <see cref="TableRow"/> rows.</summary>
public class TableFile : TableFile<TableRow>
{
    public TableFile() { }
    public TableFile(string content) : base(content) { }
    public TableFile(TableFileConfig config) : base(config) { }
    public TableFile(string fileFullPath, Encoding? encoding) : base(fileFullPath, encoding) { }

    public static new TableFile LoadFromString(string content) => new(content);

    public static new TableFile LoadFromFile(string fileFullPath, Encoding? encoding = null) => new(fileFullPath, encoding);
}
