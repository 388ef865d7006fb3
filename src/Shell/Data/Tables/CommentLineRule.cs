namespace Halyard;

/// <summary>
/// The one comment rule of the shell's line-based text files (key/value texts, version files, file lists):
/// an empty line, a line starting with "#" or "/", or a line whose second character is "/".
/// </summary>
internal static class CommentLineRule
{
    public static bool IsComment(ReadOnlySpan<char> line) =>
        line.Length == 0 || line[0] == '#' || line[0] == '/' || (line.Length > 1 && line[1] == '/');
}
