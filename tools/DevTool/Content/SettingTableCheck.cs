using Vantor;

namespace Halyard.DevTool.Content;

/// <summary>
/// Checks every tab table of the source's "Setting/" as the client's table reader will take it: a header line of
/// column names, each name once; a description line no wider than the header; every row exactly as wide as the
/// header; and every row's key (its first cell, the reader's default key) unique. A row of the wrong width is a
/// hand edit gone wrong (a lost tab, a blank line at the end) that the client would only find when it reads
/// the table, so it fails the build here. Every problem of a file gets its own line.
/// </summary>
internal static class SettingTableCheck
{
    private const string TableExtension = ".tsv";
    private const char Separator = '\t';

    public static void Run(string sourceRoot, List<string> problems)
    {
        var settings = Path.Combine(sourceRoot, AppConfig.SettingResourcesPath);
        if (!Directory.Exists(settings)) return;
        foreach (var file in Directory.EnumerateFiles(settings, "*" + TableExtension, SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = ContentSource.Relative(sourceRoot, file);
            try
            {
                Check(relative, File.ReadAllText(file), problems);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problems.Add($"{relative}: cannot be read: {e.Message}");
            }
        }
    }

    internal static void Check(string relative, string text, List<string> problems)
    {
        var lines = Lines(text);
        if (lines.Count < 2)
        {
            problems.Add($"{relative}: the table needs a header line of column names and a line describing the columns (\"type,default\"), " +
                         $"and has {(lines.Count == 0 ? "no line" : "one line")}");
            return;
        }
        var columns = lines[0].Split(Separator);
        foreach (var name in columns.Select((n, i) => (Name: n, Column: i + 1)).GroupBy(c => c.Name).Where(g => g.Count() > 1))
            problems.Add($"{relative} line 1: the column name '{name.Key}' is used by columns {string.Join(" and ", name.Select(c => c.Column))}");
        var descriptions = lines[1].Split(Separator).Length;
        if (descriptions > columns.Length)
            problems.Add($"{relative} line 2: {descriptions} column descriptions for the {columns.Length} columns of the header line");
        var keys = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 2; i < lines.Count; i++)
        {
            var row = i - 1;
            var cells = lines[i].Split(Separator);
            if (cells.Length != columns.Length)
                problems.Add($"{relative} line {i + 1} (row {row}): {cells.Length} cell{(cells.Length == 1 ? "" : "s")} for the {columns.Length} columns of the header line" +
                             (lines[i].Length == 0 ? " (an empty line)" : ""));
            if (keys.TryAdd(cells[0], row)) continue;
            problems.Add($"{relative} line {i + 1} (row {row}): the key '{cells[0]}' of column '{columns[0]}' is already the key of row {keys[cells[0]]}");
        }
    }

    /// <summary>The lines as the client's reader reads them: "\n", "\r\n" or "\r" end a line, and a last line end starts none.</summary>
    private static List<string> Lines(string text)
    {
        var lines = text.Split(["\r\n", "\n", "\r"], StringSplitOptions.None).ToList();
        if (lines[^1].Length == 0) lines.RemoveAt(lines.Count - 1);
        return lines;
    }
}
