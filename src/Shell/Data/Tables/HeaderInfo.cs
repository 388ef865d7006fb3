namespace Halyard;

/// <summary>One column of a tab table: its 0-based index, its name, and its description (none when the description line is shorter).</summary>
public sealed record HeaderInfo(int ColumnIndex, string HeaderName, string? HeaderMeta);
