using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Halyard.Host.Templates;

/// <summary>The JSON spellings of the template format's plain values: numbers, vectors, rotations, colours.</summary>
internal static class JsonValues
{
    public static bool Bool(JsonElement e, Func<Exception> fail) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw fail(),
    };

    public static int Int(JsonElement e, Func<Exception> fail) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var v) ? v : throw fail();

    /// <summary>A number that is finite as a 32-bit float: "1e999" reads as infinity and would place objects there.</summary>
    public static float Float(JsonElement e, Func<Exception> fail) =>
        e.ValueKind == JsonValueKind.Number && e.GetSingle() is var v && float.IsFinite(v) ? v : throw fail();

    /// <summary>A text; call <see cref="CheckText"/> on it or above it first.</summary>
    public static string Text(JsonElement e, Func<Exception> fail) => e.ValueKind == JsonValueKind.String ? e.GetString()! : throw fail();

    /// <summary>
    /// Fails unless every key and text of <paramref name="e"/> (and of everything below it, with
    /// <paramref name="deep"/>) decodes. The parser lets invalid UTF-8 and lone surrogates through and only the
    /// first read of such a text, or a key lookup passing it, throws; checked here, later reads cannot.
    /// </summary>
    public static void CheckText(JsonElement e, bool deep, Func<Exception> fail)
    {
        try { Decode(e, deep); }
        catch (InvalidOperationException) { throw fail(); }
    }

    /// <summary>As <see cref="CheckText"/> for the keys of an object alone.</summary>
    public static void CheckKeyText(JsonElement obj, Func<Exception> fail)
    {
        try
        {
            foreach (var p in obj.EnumerateObject()) _ = p.Name;
        }
        catch (InvalidOperationException) { throw fail(); }
    }

    private static void Decode(JsonElement e, bool deep)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                _ = e.GetString();
                break;
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    _ = p.Name;
                    if (deep || p.Value.ValueKind == JsonValueKind.String) Decode(p.Value, deep);
                }
                break;
            case JsonValueKind.Array when deep:
                foreach (var item in e.EnumerateArray()) Decode(item, deep);
                break;
        }
    }

    public static float[] Floats(JsonElement e, int min, int max, Func<Exception> fail)
    {
        if (e.ValueKind != JsonValueKind.Array) throw fail();
        var n = e.GetArrayLength();
        if (n < min || n > max) throw fail();
        var values = new float[n];
        var i = 0;
        foreach (var item in e.EnumerateArray()) values[i++] = Float(item, fail);
        return values;
    }

    public static Vector2 Vector2(JsonElement e, Func<Exception> fail)
    {
        var v = Floats(e, 2, 2, fail);
        return new Vector2(v[0], v[1]);
    }

    public static Vector3 Vector3(JsonElement e, Func<Exception> fail)
    {
        var v = Floats(e, 3, 3, fail);
        return new Vector3(v[0], v[1], v[2]);
    }

    public static Vector4 Vector4(JsonElement e, Func<Exception> fail)
    {
        var v = Floats(e, 4, 4, fail);
        return new Vector4(v[0], v[1], v[2], v[3]);
    }

    /// <summary>Euler degrees [x, y, z] (z, then x, then y) or a quaternion [x, y, z, w].</summary>
    public static Quaternion Rotation(JsonElement e, Func<Exception> fail)
    {
        var v = Floats(e, 3, 4, fail);
        if (v.Length == 4) return new Quaternion(v[0], v[1], v[2], v[3]);
        const float toRadians = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(v[1] * toRadians, v[0] * toRadians, v[2] * toRadians);
    }

    /// <summary>[r, g, b] or [r, g, b, a] from 0 to 1, or "#RRGGBB" / "#RRGGBBAA".</summary>
    public static Color Color(JsonElement e, Func<Exception> fail)
    {
        if (e.ValueKind == JsonValueKind.String) return Hex(Text(e, fail), fail).ToColor();
        var v = Floats(e, 3, 4, fail);
        return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
    }

    /// <summary>[r, g, b] or [r, g, b, a] from 0 to 255, or a hex text.</summary>
    public static Color32 Color32(JsonElement e, Func<Exception> fail)
    {
        if (e.ValueKind == JsonValueKind.String) return Hex(Text(e, fail), fail);
        var v = Floats(e, 3, 4, fail);
        if (v.Any(c => c < 0 || c > 255 || c != MathF.Floor(c))) throw fail();
        return new Color32((byte)v[0], (byte)v[1], (byte)v[2], v.Length == 4 ? (byte)v[3] : (byte)255);
    }

    private static Color32 Hex(string text, Func<Exception> fail)
    {
        if (!text.StartsWith('#') || (text.Length != 7 && text.Length != 9) ||
            !uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgba))
            throw fail();
        if (text.Length == 7) rgba = rgba << 8 | 0xFF;
        return new Color32((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
    }
}
