using System.Text;

namespace Halyard.DevTool.ServerTree;

/// <summary>The lines "path,md5,size" of a version file or a file list, written with "\n" line ends and no byte-order mark.</summary>
public sealed class VersionFileWriter
{
    private static readonly UTF8Encoding Utf8NoBom = new(false);
    private readonly StringBuilder _text = new();

    public VersionFileWriter Add(string path, string md5, long size)
    {
        _text.Append(new FileList(path, md5, checked((int)size)).ToFilelistFormat()).Append('\n');
        return this;
    }

    public VersionFileWriter AddFile(string path, string file) => Add(path, FileDigest.Md5(file), new FileInfo(file).Length);

    public override string ToString() => _text.ToString();

    public void WriteTo(string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        File.WriteAllText(file, _text.ToString(), Utf8NoBom);
    }
}
