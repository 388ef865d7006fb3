/*
 * Logs the platform's folders and device facts between two banner lines, trying a real write in
 * each folder, and hands the caller the outcome for DataPath alone.
 */
using Halyard.Host.Platform;

namespace Vantor;

/// <summary>The start-up report of where the application runs, one info line per fact.</summary>
internal static class DeviceReport
{
    private static readonly string Banner = new('=', 84);

    /// <summary>Writes the report; returns whether the application's data folder is writable.</summary>
    public static bool Write(HostPlatform platform)
    {
        Log.Info(Banner);
        Log.Info("Platform = {0}", platform.Kind + " " + platform.OperatingSystem);
        // Only this result is returned; a failure in the other three folders shows in the log and
        // nowhere else.
        var dataWritable = Folder("DataPath", platform.DataPath);
        Folder("StreamingAssetsPath", platform.StreamingAssetsPath);
        Folder("PersistentDataPath", platform.PersistentDataPath);
        Folder("TemporaryCachePath", platform.TemporaryCachePath);
        Log.Info("EngineVersion = {0}", platform.EngineVersion);
        Log.Info("DeviceModel = {0}", platform.DeviceModel);
        Log.Info("DeviceUniqueIdentifier = {0}", platform.DeviceUniqueIdentifier);
        Log.Info("GraphicsDeviceVersion = {0}", platform.GraphicsDeviceVersion);
        Log.Info(Banner);
        return dataWritable;
    }

    private static bool Folder(string label, string path)
    {
        // The probe creates and deletes a randomly named file, so a folder that does not exist
        // also reports false.
        var writable = VTool.HasWritePermission(path);
        Log.Info(label + " = {0} , WritePermission: {1}", path, writable);
        return writable;
    }
}
