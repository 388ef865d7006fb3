namespace Halyard;

/// <summary>Key and value texts: lines "key=value", comment lines skipped, "\r", "\n" and "\t" escapes decoded.</summary>
public static class TextParser
{
    public static bool IsCommentLine(string? line) => line is null || CommentLineRule.IsComment(line);

    /// <summary>The line with the escapes "\r", "\n" and "\t" (a backslash and a letter) turned into those characters.</summary>
    public static string DecodeLine(string? line)
    {
        if (string.IsNullOrEmpty(line)) return "";
        if (!line.Contains('\\')) return line;
        return line.Replace("\\r", "\r").Replace("\\n", "\n").Replace("\\t", "\t");
    }

    /// <summary>
    /// Adds every "key=value" line of <paramref name="text"/> to <paramref name="map"/>; the key is kept as
    /// written, the value is trimmed, a later line wins. Lines without "=" or starting with it are ignored.
    /// </summary>
    public static void ParseText(string? text, Dictionary<string, string>? map)
    {
        // Without a map the entries would go nowhere.
        if (map is null || string.IsNullOrEmpty(text)) return;
        var lines = new TextLines(text);
        while (lines.TryRead(out var raw))
        {
            if (CommentLineRule.IsComment(raw)) continue;
            var line = DecodeLine(raw.ToString());
            var equals = line.IndexOf('=');
            if (equals < 1) continue;
            map[line[..equals]] = line[(equals + 1)..].Trim();
        }
    }
}
