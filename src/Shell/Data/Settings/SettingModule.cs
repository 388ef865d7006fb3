using Vantor;

namespace Halyard;

/// <summary>The settings module that reads "Setting/" + path + ".json".</summary>
public class SettingModule : SettingModuleBase
{
    public static bool IsEditor => ShellPlatform.Current.IsEditor;
    public static bool IsFileSystemMode => IsEditor;

    public override string LoadSetting(string path) => SettingFiles.ReadJson(path);

    public static string GetSettingFilePath(string path) => SettingFiles.ResourcePath(path, SettingFiles.JsonExt);

    /// <summary>Every registered callback gets its setting's text read afresh.</summary>
    public void ReloadAllSettings()
    {
        foreach (var (path, callback) in _tablePathCache.ToArray()) GetTableFile(path, callback, true);
    }
}
