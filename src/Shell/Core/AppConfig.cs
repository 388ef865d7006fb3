using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Halyard.Host;

namespace Vantor;

/// <summary>
/// Process-wide switches and names of the client shell. No file of its own: compiled-in defaults
/// that the scripts change at run time, and one switch set by <see cref="Init"/>.
/// </summary>
public static partial class AppConfig
{
    public const string AssetBundleExt = ".ab";
    public const string StreamingBundlesFolderName = "Bundles";
    public const string LuaPath = "Lua";
    public const string SettingResourcesPath = "Setting";
    public const string SettingExt = ".tsv";
    /// <summary>Text in the development language needs no language suffix.</summary>
    public const string dev_lang = "cn";

    // Read by the content-build tools.
    public const string ProductRelPath = "Product";
    public const string AssetBundleBuildRelPath = "Product/Outputs/Bundles-Raw";
    public const string SettingSourcePath = "Product/SettingSource";
    public const string ExportLuaPath = "Product/Lua/configs/";
    public const string ExportTsvPath = "Product/Setting";
    public const string ExportCSharpPath = "Assets/Code/AppSettings/";
    public const string SettingCodeIgnorePattern = "(I18N/.*)|(StringsTable.*)";

    public static bool IsLogDeviceInfo;
    public static bool IsLogAbInfo;
    public static bool IsLogAbLoadCost;
    public static bool IsLogFuncCost;
    public static bool IsSaveCostToFile;
    public static bool UseAssetDebugger;
    /// <summary>Base address of the content server; the scripts set it.</summary>
    public static string resUrl;
    public static bool IsLoadAssetBundle;
    public static bool IsEditorLoadAsset;
    public static bool IsUseLuaConfig;
    public static Vector2 UIResolution;
    public static string[] I18NLanguages;
    public static string LangId;
    public static string? langFileFlag;

    static AppConfig()
    {
        ResetProcessState();
        ProcessState.Register(ResetProcessState);
    }

    /// <summary>"" for the development language (or none), otherwise "--" + id; fixed at its first read.</summary>
    public static string LangFileFlag =>
        langFileFlag ??= LangId is "" or dev_lang ? "" : "--" + LangId;

    /// <summary>The device report is for players; in the editor it would only repeat what the developer sees.</summary>
    public static void Init() => IsLogDeviceInfo = !ShellPlatform.Current.IsEditor;

    [MemberNotNull(nameof(resUrl), nameof(I18NLanguages), nameof(LangId))]
    private static void ResetProcessState()
    {
        IsLogDeviceInfo = false;
        IsLogAbInfo = false;
        IsLogAbLoadCost = false;
        IsLogFuncCost = false;
        IsSaveCostToFile = false;
        UseAssetDebugger = ShellPlatform.Current.IsEditor;
        resUrl = "";
        IsLoadAssetBundle = true;
        IsEditorLoadAsset = false;
        IsUseLuaConfig = false;
        UIResolution = new Vector2(1024, 2048);
        I18NLanguages = ["cn", "en"];
        LangId = "";
        langFileFlag = null;
        LuaMemoryLimit = DefaultLuaMemoryLimit;
        MaxUnpackedArchiveBytes = DefaultMaxUnpackedArchiveBytes;
    }
}
