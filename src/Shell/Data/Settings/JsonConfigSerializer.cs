using System.Text.Encodings.Web;
using System.Text.Json;
using Halyard.Host.Assets;

namespace Halyard;

/// <summary>
/// JSON texts to objects and back with System.Text.Json: public fields as well as properties, names matched
/// without regard to case, comments and trailing commas accepted. JSON that does not fit the type raises
/// <see cref="JsonException"/>.
/// </summary>
public static class JsonConfigSerializer
{
    private static readonly JsonSerializerOptions Compact = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        // Settings are files people read: Chinese texts stay as they are written.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly JsonSerializerOptions Indented = new(Compact) { WriteIndented = true };

    public static T? LoadJsonText<T>(string text) => JsonSerializer.Deserialize<T>(text, Compact);

    /// <summary>None when the file does not exist.</summary>
    public static T? LoadJsonFile<T>(string path) => File.Exists(path) ? LoadJsonText<T>(File.ReadAllText(path)) : default;

    /// <summary>From a text file of the built-in resources folder; none when it is missing or empty.</summary>
    public static T? LoadJsonFromRes<T>(string path)
    {
        var text = ResourcesFolder.Load<TextAsset>(path)?.Text;
        return string.IsNullOrEmpty(text) ? default : LoadJsonText<T>(text);
    }

    public static string ConvertToJson<T>(T value, bool compressed) => JsonSerializer.Serialize(value, compressed ? Compact : Indented);

    /// <summary>Writes the text and a line end, replacing the file only once the new one is complete; returns the text.</summary>
    public static string SaveJsonFile<T>(string path, T value, bool compressed)
    {
        var text = ConvertToJson(value, compressed);
        var writing = path + ".writing";
        File.WriteAllText(writing, text + "\n");
        File.Move(writing, path, overwrite: true);
        return text;
    }
}
