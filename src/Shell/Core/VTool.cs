namespace Vantor;

/// <summary>Small helpers of the engine core.</summary>
public static partial class VTool
{
    /// <summary>Whether a file can be created, written and deleted in the folder; any failure means no.</summary>
    public static bool HasWritePermission(string folder)
    {
        try
        {
            var probe = Path.Combine(folder, Path.GetRandomFileName());
            File.WriteAllText(probe, "1");
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }
}
