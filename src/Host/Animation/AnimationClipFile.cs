/*
 * Turns the JSON bytes of a clip into an AnimationClip, stopping at the first thing that does not
 * fit. Decode reads the length and wrap mode itself, then hands each curve to ReadCurve and each
 * event to ReadEvent. Both get two delegates from it: one checks a time against the length already
 * read, the other builds the exception with the clip's name in front. No state is kept between
 * calls.
 */
using System.Text.Json;
using Halyard.Host.Templates;

namespace Halyard.Host.Animation;

/// <summary>
/// The stored form of a clip (".anim"): {"length": seconds, "wrap": "Once" or "Loop", "curves": [{"path":
/// "Child/Path", "property": a <see cref="ClipProperty"/> name, "keys": [[time, value], ...]}], "events":
/// [{"time": seconds, "function": name, "string": text, "int": n, "float": x, "object": "Child/Path"}]}.
/// Times lie within the clip's length. Throws <see cref="InvalidDataException"/> on anything else.
/// </summary>
public static class AnimationClipFile
{
    /// <summary>
    /// A field added to the format must be listed here as well as read in Decode, because CheckKeys
    /// is given this set. Lookup in it is case-sensitive.
    /// </summary>
    private static readonly HashSet<string> Keys = ["length", "wrap", "curves", "events"];
    private static readonly HashSet<string> CurveKeys = ["path", "property", "keys"];
    private static readonly HashSet<string> EventKeys = ["time", "function", "string", "int", "float", "object"];

    public static AnimationClip Decode(string name, ReadOnlySpan<byte> json)
    {
        // Builds the exception without throwing it, so callers write the throw themselves and the
        // compiler knows the path ends there.
        Exception Fail(string what) => new InvalidDataException($"clip '{name}': {what}");
        using var doc = JsonFile.Parse(json, Fail);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw Fail("expected a JSON object");
        JsonValues.CheckText(root, deep: true, () => Fail("a key or text is " + TemplateReader.NotText));
        JsonFile.CheckKeys(root, Keys, "", Fail);
        if (!root.TryGetProperty("length", out var lengthValue)) throw Fail("needs a \"length\" in seconds");
        var length = JsonValues.Float(lengthValue, () => Fail("length must be a number of seconds above 0"));
        // The AnimationClip constructor refuses such a length too, but with
        // ArgumentOutOfRangeException rather than the InvalidDataException promised for bad
        // content.
        if (length <= 0) throw Fail("length must be a number of seconds above 0");
        var wrap = ClipWrapMode.Once;
        // Without the key, wrap stays Once. The parse is case-sensitive, so "loop" fails; as it
        // also reads numeric text, IsDefined is needed to turn down a value such as "7".
        if (root.TryGetProperty("wrap", out var w) && (w.ValueKind != JsonValueKind.String || !Enum.TryParse(w.GetString(), false, out wrap) || !Enum.IsDefined(wrap)))
            throw Fail("wrap must be \"Once\" or \"Loop\"");
        // Captures length, so it must come after the length check. Both ends count as inside: in a
        // 2 s clip 0 and 2 pass, while 2.5 fails.
        float Time(JsonElement e, string where)
        {
            var t = JsonValues.Float(e, () => Fail($"{where}: a time must be a number"));
            return t >= 0 && t <= length ? t : throw Fail($"{where}: time {t} lies outside the clip's {length} s");
        }
        // ToList runs the lazy Select here, so a bad curve is reported before any event is read
        // and while doc is still open.
        var curves = JsonFile.Items(root, "curves", Fail).Select((c, i) => ReadCurve(c, $"curve {i}", Time, Fail)).ToList();
        var events = JsonFile.Items(root, "events", Fail).Select((e, i) => ReadEvent(e, $"event {i}", Time, Fail)).ToList();
        // Events may be stored in any order: the constructor sorts them by time, and equal times
        // keep their file order because OrderBy is stable.
        return new AnimationClip(name, length, wrap, curves, events);
    }

    private static ClipCurve ReadCurve(JsonElement c, string where, Func<JsonElement, string, float> time, Func<string, Exception> fail)
    {
        if (c.ValueKind != JsonValueKind.Object) throw fail($"{where}: expected an object");
        JsonFile.CheckKeys(c, CurveKeys, where + ": ", fail);
        var path = c.TryGetProperty("path", out var p) ? JsonValues.Text(p, () => fail($"{where}: path must be a text")) : "";
        if (!c.TryGetProperty("property", out var prop) || prop.ValueKind != JsonValueKind.String
            || !Enum.TryParse<ClipProperty>(prop.GetString(), false, out var property) || !Enum.IsDefined(property))
            throw fail($"{where}: property must be one of {string.Join(", ", Enum.GetNames<ClipProperty>())}");
        if (!c.TryGetProperty("keys", out var keys) || keys.ValueKind != JsonValueKind.Array || keys.GetArrayLength() == 0)
            throw fail($"{where}: keys must be a list of [time, value]");
        var read = keys.EnumerateArray().Select(k =>
        {
            // Tested before indexing, since k[1] on a shorter array would throw
            // IndexOutOfRangeException instead of an error naming the curve.
            if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() != 2) throw fail($"{where}: a key must be [time, value]");
            return (time(k[0], where), JsonValues.Float(k[1], () => fail($"{where}: a value must be a finite number")));
        }).ToList();
        return new ClipCurve(path, property, read);
    }

    private static ClipEvent ReadEvent(JsonElement e, string where, Func<JsonElement, string, float> time, Func<string, Exception> fail)
    {
        if (e.ValueKind != JsonValueKind.Object) throw fail($"{where}: expected an object");
        JsonFile.CheckKeys(e, EventKeys, where + ": ", fail);
        if (!e.TryGetProperty("time", out var t)) throw fail($"{where}: needs a time");
        if (!e.TryGetProperty("function", out var f) || f.ValueKind != JsonValueKind.String || f.GetString()!.Length == 0)
            throw fail($"{where}: needs the name of the function it calls");
        // Only time and function are required: {"time": 0.5, "function": "Step"} gives an event
        // with empty text, two zeros and a null ObjectPath, the same values the record defaults
        // to.
        return new ClipEvent(time(t, where), f.GetString()!,
            e.TryGetProperty("string", out var s) ? JsonValues.Text(s, () => fail($"{where}: string must be a text")) : "",
            e.TryGetProperty("int", out var n) ? JsonValues.Int(n, () => fail($"{where}: int must be a whole number")) : 0,
            e.TryGetProperty("float", out var x) ? JsonValues.Float(x, () => fail($"{where}: float must be a finite number")) : 0,
            e.TryGetProperty("object", out var o) ? JsonValues.Text(o, () => fail($"{where}: object must be a path text")) : null);
    }
}
