using System.Runtime.CompilerServices;

namespace Halyard;

/// <summary>
/// One line of a version file or a file list: a path (or a key such as "build"), a digest and a size.
/// Equality operators look at the digest only; Equals stays reference identity, because the
/// hot update's lists share entry objects and search them by identity.
/// </summary>
public sealed class FileList
{
    public string path = "";
    public string md5 = "";
    public int size;
    /// <summary>Set by scripts for single-file downloads; never read from a file.</summary>
    public string? url;

    public FileList() { }

    public FileList(string path, string md5, int size)
    {
        this.path = path;
        this.md5 = md5;
        this.size = size;
    }

    public FileList Clone() => new(path, md5, size) { url = url };

    public string ToFilelistFormat() => string.Format("{0},{1},{2}", path, md5, size);

    public override string ToString() => ToFilelistFormat();

    public static bool operator ==(FileList? a, FileList? b)
    {
        if (a is null || b is null) return a is null && b is null;
        return a.md5 == b.md5;
    }

    public static bool operator !=(FileList? a, FileList? b) => !(a == b);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);
}
