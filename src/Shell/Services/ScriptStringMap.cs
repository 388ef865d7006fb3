using System.Globalization;

namespace Halyard;

/// <summary>
/// A script's table as the string-to-string map the platform services take: entries in the order the table's own
/// traversal gives them (as <c>pairs</c> does), numbers and booleans written as Lua writes them.
/// </summary>
internal static class ScriptStringMap
{
    public static List<KeyValuePair<string, string>> Entries(LuaTable table) =>
        table.ToDictionary().Select(e => KeyValuePair.Create(Text(e.Key), Text(e.Value))).ToList();

    private static string Text(object? value) => value switch
    {
        null => "",
        string s => s,
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
