using System.Globalization;
using Halyard.Host;
using Vantor;

namespace Halyard;

/// <summary>
/// The display texts by text id (TID). The table belongs to the scripts (the global "I18N", field "Textset")
/// and is copied here on request; the scripts' "I18N.UpdateText" sets each label's text.
/// </summary>
public static class I18N
{
    public const string TAG = "[I18N]";
    private const string ScriptTable = "I18N";
    private const string EditorTextsetFile = "Product/Setting/I18N/zh-CHS.json";

    /// <summary>TID to text; none until loaded.</summary>
    public static Dictionary<string, string>? TextSet;

    /// <summary>Copies the scripts' "I18N"."Textset"; without that table the texts stay as they were and an error is logged.</summary>
    public static void LoadTextset()
    {
        if (ScriptI18NTable()?["Textset"] is not LuaTable textset)
        {
            Log.Error("{0} LoadTextset: the scripts have no I18N.Textset table", TAG);
            return;
        }
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (tid, text) in textset.ToDictionary())
            texts[Convert.ToString(tid, CultureInfo.InvariantCulture)!] = Convert.ToString(text, CultureInfo.InvariantCulture) ?? "";
        TextSet = texts;
        Log.Info("LoadTextset:{0}", texts.Count);
    }

    /// <summary>The text of a TID, or "404:" + TID when the texts are not loaded or the TID is unknown.</summary>
    public static string GetText(string? tid) =>
        tid is not null && TextSet is not null && TextSet.TryGetValue(tid, out var text) ? text : "404:" + tid;

    /// <summary>The first TID whose text is <paramref name="text"/>, or none.</summary>
    public static string? GetTid(string? text)
    {
        if (TextSet is null) return null;
        foreach (var (tid, value) in TextSet)
            if (value == text) return tid;
        return null;
    }

    public static bool ViladText() => TextSet is not null;

    public static bool VaildTID(string? tid) => tid is not null && TextSet is not null && TextSet.ContainsKey(tid);

    public static string Format(string text, Dictionary<string, object> values) => text.MyFormat(values);

    /// <summary>The scripts' form: the values come as a Lua table of names to values.</summary>
    public static string Format(string text, LuaTable values)
    {
        var map = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var (name, value) in values.ToDictionary())
            if (name is string key && value is not null) map[key] = value;
        return text.MyFormat(map);
    }

    /// <summary>Asks the scripts' "I18N.UpdateText" to set the label's text; nothing when they have none. A script error is logged.</summary>
    public static void UpdateText(I18NText label)
    {
        if (ScriptI18NTable()?.GetFunction("UpdateText") is not { } update) return;
        try
        {
            update.Call(label);
        }
        catch (LuaScriptException e)
        {
            Log.Error("{0} UpdateText of '{1}' (TID {2}) failed: {3}", TAG, label.Name, label.TID, e.Message);
        }
    }

    /// <summary>Every label in existence, inactive ones included, updates its text.</summary>
    public static void UpdateAllI18nLabel()
    {
        if (!HostRuntime.HasCurrent) return;
        foreach (var sceneObject in HostRuntime.Current.Scene.AllObjects.ToArray())
            foreach (var label in sceneObject.GetComponents<I18NText>())
                label.UpdateText();
    }

    /// <summary>In the editor only: the texts from the authoring file beside the project, unless loaded and not forced.</summary>
    public static void LoadTextsetEditor(bool force)
    {
        if (!ShellPlatform.Current.IsEditor || (TextSet is not null && !force)) return;
        var project = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(ShellPlatform.Current.DataPath)) ?? ShellPlatform.Current.DataPath;
        var file = Path.Combine(project, EditorTextsetFile);
        var texts = JsonConfigSerializer.LoadJsonFile<Dictionary<string, string>>(file);
        if (texts is null) Log.Error("{0} LoadTextsetEditor: {1} does not exist", TAG, file);
        else TextSet = texts;
    }

    private static LuaTable? ScriptI18NTable() => LuaModule.Instance is { ENV.IsClosed: false } module ? module.ENV[ScriptTable] as LuaTable : null;
}
