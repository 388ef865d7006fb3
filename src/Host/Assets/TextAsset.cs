using System.Text;

namespace Halyard.Host.Assets;

/// <summary>A file's bytes, read as UTF-8 text on request: scripts, JSON settings, tables.</summary>
public sealed class TextAsset : HostObject, IRuntimeMemory
{
    private string? _text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    public byte[] Bytes { get; }
    public string Text => _text ??= Encoding.UTF8.GetString(Bytes);
    public long RuntimeMemorySize => Bytes.LongLength;
}
