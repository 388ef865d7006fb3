using System.Globalization;
using System.Numerics;
using Halyard.Host;

namespace Halyard;

/// <summary>
/// The fog data the scripts start from, and the fog's route position. In this version the data is a fixed set,
/// filled once: three unlocked indexes and one area of 200 unlocked entries; the text the scripts pass is not read.
/// </summary>
public static class CloudDataManager
{
    public static Dictionary<short, byte> fogIndexDic { get; } = new();
    public static Dictionary<short, Dictionary<short, byte>> fogAreaDic { get; } = new();
    public static bool isGet { get; private set; }

    static CloudDataManager() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        fogIndexDic.Clear();
        fogAreaDic.Clear();
        isGet = false;
    }

    /// <summary>{fogIndexDic = {["180"] = 1, ...}, fogAreaDic = {[183] = {["0"] = 1, ["2"] = 1, ...}}}.</summary>
    public static LuaTable String2CloudData(string? text)
    {
        FillOnce();
        var result = ScriptTables.New();
        var indexes = ScriptTables.New();
        foreach (var (key, value) in fogIndexDic) indexes[Text(key)] = value;
        var areas = ScriptTables.New();
        foreach (var (key, entries) in fogAreaDic)
        {
            var area = ScriptTables.New();
            foreach (var (inner, value) in entries) area[Text(inner)] = value;
            areas[key] = area;
        }
        result["fogIndexDic"] = indexes;
        result["fogAreaDic"] = areas;
        return result;
    }

    private static string Text(short key) => key.ToString(CultureInfo.InvariantCulture);

    private static void FillOnce()
    {
        if (isGet) return;
        foreach (short key in new short[] { 180, 241, 302 }) fogIndexDic[key] = 1;
        var area = new Dictionary<short, byte>();
        for (short key = 0; key <= 398; key += 2) area[key] = 1;
        fogAreaDic[183] = area;
        isGet = true;
    }

    /// <summary>As the march lines' position, rounded to whole texels (halves to the even neighbour): {X, Y} as integers.</summary>
    public static LuaTable GetNowPos(float startX, float startY, float endX, float endY, float now, float realTime, float totalTime)
    {
        var at = RoundedPosition(startX, startY, endX, endY, now, realTime, totalTime);
        return ScriptTables.Point((long)at.X, (long)at.Y);
    }

    public static Vector2 RoundedPosition(float startX, float startY, float endX, float endY, float now, float realTime, float totalTime)
    {
        var at = MarchRoute.PositionAt(new Vector2(startX, startY), new Vector2(endX, endY), now, realTime, totalTime);
        return new Vector2(MathF.Round(at.X, MidpointRounding.ToEven), MathF.Round(at.Y, MidpointRounding.ToEven));
    }
}
