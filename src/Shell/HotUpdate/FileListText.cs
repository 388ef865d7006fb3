using System.Globalization;

namespace Halyard;

/// <summary>The line format shared by the version file and the file list: "path,md5,size" with comment lines.</summary>
public static class FileListText
{
    private static readonly string[] LineBreaks = ["\r\n", "\n", "\r"];

    /// <summary>The comment rule shared with the key/value texts (<see cref="CommentLineRule"/>).</summary>
    public static bool IsComment(string line) => CommentLineRule.IsComment(line);

    /// <summary>The entry of one line, or null when the line has fewer than three fields or a size that is no integer.</summary>
    public static FileList? ParseToFileList(string line)
    {
        var fields = line.Split(',');
        if (fields.Length < 3) return null;
        var sizeText = fields[2];
        var size = 0;
        if (sizeText.Length > 0 && !int.TryParse(sizeText, NumberStyles.Integer, CultureInfo.InvariantCulture, out size))
            return null;
        return new FileList(fields[0], fields[1], size);
    }

    /// <summary>
    /// Adds every entry of <paramref name="text"/> to <paramref name="map"/>; a repeated path replaces the
    /// earlier entry in its first position. Lines that are neither comments nor entries go to <paramref name="badLine"/>.
    /// </summary>
    public static void Parse(string? text, OrderedDictionary<string, FileList> map, Action<string> badLine)
    {
        if (string.IsNullOrEmpty(text)) return;
        foreach (var line in text.Split(LineBreaks, StringSplitOptions.None))
        {
            if (IsComment(line)) continue;
            var entry = ParseToFileList(line);
            if (entry is null) badLine(line);
            else map[entry.path] = entry;
        }
    }
}
