namespace Halyard;

/// <summary>A column name the table does not have.</summary>
public sealed class TableHeaderNotFoundException(string headerName) : KeyNotFoundException("not found header: " + headerName)
{
    public string HeaderName { get; } = headerName;
}
