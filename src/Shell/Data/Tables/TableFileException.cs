namespace Halyard;

/// <summary>
/// A table problem raised because no handler was installed. The message is the problem's name and its texts
/// joined by "|" (for example "DuplicatedKey - 1001"), then where it is in brackets when that is known
/// ("(in 'Setting/Heroes.tsv', row 4, column 'Id': the key of row 1)"); <see cref="RowNumber"/> is the data row
/// being read, 0 when the problem belongs to no row.
/// </summary>
public sealed class TableFileException(TableFileExceptionType type, IReadOnlyList<string> args, int rowNumber, string where = "")
    : Exception(string.Format("{0} - {1}", type, string.Join("|", args)) + (where.Length > 0 ? $" ({where})" : ""))
{
    public TableFileExceptionType Type { get; } = type;
    public IReadOnlyList<string> Args { get; } = args;
    public int RowNumber { get; } = rowNumber;
    /// <summary>The file, row, column and detail of the problem, as far as they are known; "" when nothing is.</summary>
    public string Where { get; } = where;
}
