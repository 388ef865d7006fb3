namespace Halyard;

/// <summary>How a tab table is read: the text, the cell separators (a tab by default) and its problem handler.</summary>
public sealed class TableFileConfig
{
    public string Content = "";
    public char[] Separators = ['\t'];
    public TableFileExceptionDelegate? OnExceptionEvent;
}

/// <summary>The problem handler every table reports to, before its own.</summary>
public static class TableFileStaticConfig
{
    public static TableFileExceptionDelegate? GlobalExceptionEvent;
}
