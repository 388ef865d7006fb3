using System.Globalization;
using System.Text;

namespace Halyard;

/// <summary>
/// What an archive unpacked into a folder ("Lua/", "Setting/"): a record beside the folder
/// ("Lua.files.txt"), one line per file, its size, a tab and its path below the folder. It is written once
/// the folder is whole and goes wherever the folder goes, so the staged folder of a resumed update and the
/// installed one at every start can be checked against it by sizes alone: cheap enough for every start, and
/// enough for a deleted folder and a deleted, emptied or cut file. A folder without a record (an unpack
/// that never finished) counts as not unpacked.
/// </summary>
internal static class UnpackedFolderRecord
{
    private const string Suffix = ".files.txt";

    /// <summary>The record of a folder, by the folder's path or name.</summary>
    public static string Of(string folder) => folder.TrimEnd('/', '\\') + Suffix;

    public static bool Exists(string folder) => File.Exists(Of(folder));

    /// <summary>Writes the record of a folder that was just unpacked whole.</summary>
    public static void Write(string folder, IEnumerable<ZipUnpacker.UnpackedFile> files)
    {
        var text = new StringBuilder();
        foreach (var file in files) text.Append(file.Size.ToString(CultureInfo.InvariantCulture)).Append('\t').Append(file.Path).Append('\n');
        HotUpdatePaths.WriteTextReplacing(Of(folder), text.ToString());
    }

    /// <summary>Null when every recorded file is there with its size; otherwise the first difference, in words for the log.</summary>
    public static string? Difference(string folder)
    {
        var record = HotFolderFiles.ReadText(Of(folder));
        if (record is null) return "没有解压记录";
        foreach (var line in record.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var tab = line.IndexOf('\t');
            if (tab < 0 || !long.TryParse(line.AsSpan(0, tab), NumberStyles.None, CultureInfo.InvariantCulture, out var size))
                return "解压记录损坏";
            var relative = line[(tab + 1)..];
            var file = new FileInfo(Path.Combine(folder, relative));
            if (!file.Exists) return "缺少文件 " + relative;
            if (file.Length != size) return $"文件大小不符 {relative}: {file.Length},应为{size}";
        }
        return null;
    }

    /// <summary>Removes the record, so a folder about to be unpacked again does not pass for whole meanwhile.</summary>
    public static void Delete(string folder) => HotFolderFiles.Delete(Of(folder));
}
