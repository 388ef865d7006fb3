namespace Halyard;

/// <summary>
/// A table problem raised because no handler was installed. The message is the problem's name and its texts
/// joined by "|" (for example "DuplicatedKey - 1001"); <see cref="RowNumber"/> is the data row being read, 0
/// when the problem belongs to no row.
/// </summary>
public sealed class TableFileException(TableFileExceptionType type, IReadOnlyList<string> args, int rowNumber)
    : Exception(string.Format("{0} - {1}", type, string.Join("|", args)))
{
    public TableFileExceptionType Type { get; } = type;
    public IReadOnlyList<string> Args { get; } = args;
    public int RowNumber { get; } = rowNumber;
}
