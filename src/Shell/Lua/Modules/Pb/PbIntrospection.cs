using KeraLua;
using KLua = KeraLua.Lua;

namespace Halyard;

/// <summary>
/// What scripts may ask of the loaded types. <c>type(name)</c>: full name, name, "message", "map" or "enum".
/// <c>field(type, name or number)</c>: name, number, type ("int32" and the like, or a full type name), declared
/// default, "optional", "required", "repeated" or "packed", and the oneof's name and 1-based index; of an
/// enum, a value's name and number. <c>enum(type, name or number)</c>: the other one. <c>types()</c> and
/// <c>fields(type)</c> iterate what <c>type</c> and <c>field</c> return. Unknown names give nothing.
/// </summary>
internal static class PbIntrospection
{
    private const string PerEntry = "n";

    private static readonly LuaHostFunctionMember Iterator = new("pb.iterator", (_, L) => Next(L));

    public static int Type(PbRuntime pb, KLua L)
    {
        if (pb.Find(L, 1) is not { } type) return 0;
        return PushType(L, type);
    }

    public static int Types(PbRuntime pb, LuaBridge bridge, KLua L)
    {
        var visible = pb.Schema.Types.Where(t => !pb.Hidden.Contains(t.FullName)).ToList();
        return Iterate(bridge, L, visible, 3, t => PushType(L, t));
    }

    public static int Field(PbRuntime pb, KLua L)
    {
        switch (pb.Find(L, 1))
        {
            case PbMessageType message when FieldOf(message, L) is { } field:
                return PushField(pb, L, field);
            case PbEnumType type when ValueOf(type, L) is { } value:
                L.PushString(value.Name);
                L.PushInteger(value.Number);
                return 2;
            default:
                return 0;
        }
    }

    public static int Fields(PbRuntime pb, LuaBridge bridge, KLua L) => pb.Find(L, 1) switch
    {
        PbMessageType message => Iterate(bridge, L, message.Fields, 7, f => PushField(pb, L, f)),
        PbEnumType type => Iterate(bridge, L, type.Values, 2, v =>
        {
            L.PushString(v.Name);
            L.PushInteger(v.Number);
            return 2;
        }),
        _ => Iterate<object>(bridge, L, [], 0, _ => 0),
    };

    public static int Enum(PbRuntime pb, KLua L)
    {
        if (pb.Find(L, 1) is not PbEnumType type || ValueOf(type, L) is not { } value) return 0;
        if (L.Type(2) == LuaType.String) L.PushInteger(value.Number);
        else L.PushString(value.Name);
        return 1;
    }

    private static int PushType(KLua L, PbType type)
    {
        L.PushString(type.FullName);
        L.PushString(type.Name);
        L.PushString(type.Kind);
        return 3;
    }

    private static int PushField(PbRuntime pb, KLua L, PbField field)
    {
        L.PushString(field.Name);
        L.PushInteger(field.Number);
        L.PushString(field.TypeName);
        if (field.Declared is null)
        {
            L.PushNil();
        }
        else
        {
            var slots = pb.Tables.PushSlots(L.Handle);
            PbLuaValues.PushDefault(L.Handle, field, pb.Options, slots);
            L.Remove(slots);
        }
        L.PushString(field.Label);
        if (field.Oneof is { } oneof)
        {
            L.PushString(oneof.Name);
            L.PushInteger(oneof.Index);
        }
        else
        {
            L.PushNil();
            L.PushNil();
        }
        return 7;
    }

    private static PbField? FieldOf(PbMessageType message, KLua L) => L.Type(2) switch
    {
        LuaType.String => message.ByName(L.ToString(2, false)!),
        LuaType.Number when L.IsInteger(2) => message.ByNumber((int)Math.Clamp(L.ToInteger(2), -1, int.MaxValue)),
        _ => null,
    };

    private static PbEnumValue? ValueOf(PbEnumType type, KLua L) => L.Type(2) switch
    {
        LuaType.String => type.ByName(L.ToString(2, false)!),
        LuaType.Number when L.IsInteger(2) && L.ToInteger(2) is >= int.MinValue and <= int.MaxValue => type.ByNumber((int)L.ToInteger(2)),
        _ => null,
    };

    /// <summary>Returns a generic-for iterator over the entries, each made now as a table of
    /// <paramref name="perEntry"/> values; the iterator keeps its place in that state table.</summary>
    private static int Iterate<T>(LuaBridge bridge, KLua L, IReadOnlyList<T> entries, int perEntry, Func<T, int> push)
    {
        bridge.PushMemberFunction(L, Iterator);
        L.CreateTable(entries.Count, 2);
        for (var i = 0; i < entries.Count; i++)
        {
            L.CreateTable(perEntry, 0);
            var entry = L.GetTop();
            push(entries[i]);
            for (var k = perEntry; k >= 1; k--) L.RawSetInteger(entry, k);
            L.RawSetInteger(-2, i + 1);
        }
        L.PushInteger(perEntry);
        L.SetField(-2, PerEntry);
        L.PushInteger(0);
        L.RawSetInteger(-2, 0);
        return 2;
    }

    private static int Next(KLua L)
    {
        if (L.Type(1) != LuaType.Table) throw new LuaBridgeException("pb: an iterator was called without its state");
        L.RawGetInteger(1, 0);
        var cursor = L.ToInteger(-1) + 1;
        L.PushInteger(cursor);
        L.RawSetInteger(1, 0);
        if (L.RawGetInteger(1, cursor) != LuaType.Table) return 0;
        var entry = L.GetTop();
        L.GetField(1, PerEntry);
        var count = (int)L.ToInteger(-1);
        for (var k = 1; k <= count; k++) L.RawGetInteger(entry, k);
        return count;
    }
}
