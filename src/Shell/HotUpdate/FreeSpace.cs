namespace Halyard;

/// <summary>Free bytes of the file system that holds a path, found through its nearest existing folder.</summary>
public static class FreeSpace
{
    public static long Of(string path)
    {
        var folder = Path.GetFullPath(path);
        while (!Directory.Exists(folder)) folder = Path.GetDirectoryName(folder) ?? throw new DirectoryNotFoundException(path);
        return new DriveInfo(folder).AvailableFreeSpace;
    }
}
