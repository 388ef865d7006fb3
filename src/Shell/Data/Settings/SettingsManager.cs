namespace Halyard;

/// <summary>
/// The settings facade: texts by setting path, an enciphered ".bin" preferred over a plain ".json", and the
/// registrations of <see cref="SettingModuleBase.GetTableFile"/>, which read the same way.
/// </summary>
public sealed class SettingsManager
{
    private static SettingsManager? _instance;
    private static readonly List<IReloadableSettings> _settingsList = [];
    private readonly SettingModule _settingModule = new EncipheredFirstSettingModule();

    private SettingsManager() { }

    public static SettingsManager Instance => _instance ??= new SettingsManager();

    public string LoadSetting(string path) => SettingFiles.ReadPreferringBin(path);

    public void LoadSettingTable(string path, Action<string>? callback, bool forceReload = false) =>
        _settingModule.GetTableFile(path, callback, forceReload);

    public static void AllSettingsReloadSelf() => Instance._settingModule.ReloadAllSettings();

    /// <summary>Reloads every listed settings object that holds anything.</summary>
    public static void AllSettingsReload()
    {
        foreach (var settings in _settingsList.ToArray())
            if (settings.Count > 0) settings.ReloadAll();
    }

    /// <summary>Lists a settings object for <see cref="AllSettingsReload"/>; generated setting classes call it once.</summary>
    public static void AddSettings(IReloadableSettings settings)
    {
        if (!_settingsList.Contains(settings)) _settingsList.Add(settings);
    }

    internal static void ResetForTests()
    {
        _instance = null;
        _settingsList.Clear();
    }

    /// <summary>The manager's module: a setting shipped enciphered has no ".json" beside it, so registrations must read ".bin" too.</summary>
    private sealed class EncipheredFirstSettingModule : SettingModule
    {
        public override string LoadSetting(string path) => SettingFiles.ReadPreferringBin(path);
    }
}
