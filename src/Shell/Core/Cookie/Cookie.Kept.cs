using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vantor;

// Keys whose values outlive the process: a player's choices such as the language.
public static partial class Cookie
{
    public const string KeptFileName = "cookie.json";

    private static readonly HashSet<string> _kept = new(StringComparer.Ordinal);

    /// <summary>
    /// From now on the key's value (a text, number or boolean) is saved in the data folder whenever it is set,
    /// and a value saved by an earlier run is back in the store at once. The file sits beside the hot-update
    /// folder, not in it, so wiping downloaded content keeps the player's choices.
    /// </summary>
    public static void Keep(string key)
    {
        if (!_kept.Add(key) || _hashtable.ContainsKey(key)) return;
        if (ReadKept().TryGetPropertyValue(key, out var saved) && saved is JsonValue value) _hashtable[key] = Plain(value);
    }

    private static string KeptFile => Path.Combine(ShellPlatform.Current.PersistentDataPath, KeptFileName);

    private static object? Plain(JsonValue value) => value.GetValueKind() switch
    {
        JsonValueKind.String => value.GetValue<string>(),
        JsonValueKind.Number => value.GetValue<double>(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => null,
    };

    private static JsonObject ReadKept()
    {
        try
        {
            return File.Exists(KeptFile) && JsonNode.Parse(File.ReadAllText(KeptFile)) is JsonObject saved ? saved : new JsonObject();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning("Cookie: the saved values in {0} cannot be read, so the defaults stay: {1}", KeptFile, e.Message);
            return new JsonObject();
        }
    }

    /// <summary>Every kept key's value, written beside the file and renamed over it, so a crash leaves the old file or the new one.</summary>
    private static void SaveKept()
    {
        var saved = ReadKept();
        foreach (var key in _kept)
            saved[key] = _hashtable.GetValueOrDefault(key) switch
            {
                string s => JsonValue.Create(s),
                bool b => JsonValue.Create(b),
                double or float or int or long => JsonValue.Create(Convert.ToDouble(_hashtable[key], System.Globalization.CultureInfo.InvariantCulture)),
                _ => null,
            };
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(KeptFile)!);
            var writing = KeptFile + ".writing";
            File.WriteAllText(writing, saved.ToJsonString());
            File.Move(writing, KeptFile, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Cookie: the values cannot be saved in {0}: {1}", KeptFile, e.Message);
        }
    }
}
