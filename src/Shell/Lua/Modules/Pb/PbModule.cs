/*
 * Builds the table scripts get as "pb" and carries out its load, encode, decode, defaults, clear
 * and option calls, leaving the queries to PbIntrospection. Open makes one PbRuntime that every
 * function closes over, so what one call loads, hides or sets is there for the next. Type names
 * are resolved through the runtime's string table, so Load and a full Clear install again after
 * changing the loaded types. Arguments sit at fixed stack indices from 1, and each function
 * returns the number of results it left on top.
 */
using System.Buffers;
using Google.Protobuf;
using KeraLua;
using KLua = KeraLua.Lua;

namespace Halyard;

/// <summary>
/// The "pb" module: protocol buffers for scripts, with the API of the Lua protobuf module games commonly use.
/// <c>load(bytes)</c> takes a compiled descriptor set and returns true and the bytes read, or false, the
/// offset of the fault and a message; <c>encode(type, table)</c>, <c>decode(type, bytes [, table])</c>;
/// <c>enum</c>, <c>type</c>, <c>types</c>, <c>field</c>, <c>fields</c>, <c>defaults</c>, <c>clear</c> and
/// <c>option</c>. Type names are full names, with or without the leading dot. Bad bytes, unknown types and
/// values a field cannot hold raise a Lua error with a message. Where the helper library is there, scripts call
/// its native encode and decode (<see cref="PbNative"/>), which hand these C# ones what they leave to them.
/// </summary>
internal static class PbModule
{
    public const string Name = "pb";

    /// <summary>
    /// Leaves the module table on top and returns 1. The C# encode and decode also go into the
    /// registry, because the native functions reach their fallbacks by those references.
    /// </summary>
    public static int Open(LuaBridge bridge, KLua L)
    {
        var pb = new PbRuntime();
        pb.Install(L);
        L.NewTable();
        var functions = new (string, LuaHostFunction)[]
        {
            ("load", (_, l) => Load(pb, l)),
            ("enum", (_, l) => PbIntrospection.Enum(pb, l)),
            ("type", (_, l) => PbIntrospection.Type(pb, l)),
            ("types", (b, l) => PbIntrospection.Types(pb, b, l)),
            ("field", (_, l) => PbIntrospection.Field(pb, l)),
            ("fields", (b, l) => PbIntrospection.Fields(pb, b, l)),
            ("defaults", (b, l) => Defaults(pb, b, l)),
            ("clear", (_, l) => Clear(pb, l)),
            ("option", (b, l) => Option(pb, b, l)),
        };
        foreach (var (name, function) in functions)
        {
            bridge.PushMemberFunction(L, new LuaHostFunctionMember(name, function));
            L.SetField(-2, name);
        }
        // Encode and decode stay on the stack instead of going straight into the module, so that
        // the native pair can replace them first. The copy is what Ref pops.
        bridge.PushMemberFunction(L, new LuaHostFunctionMember("encode", (b, l) => Encode(pb, b, l)));
        L.PushCopy(-1);
        var encodeRef = L.Ref(LuaRegistry.Index);
        bridge.PushMemberFunction(L, new LuaHostFunctionMember("decode", (b, l) => Decode(pb, b, l)));
        L.PushCopy(-1);
        var decodeRef = L.Ref(LuaRegistry.Index);
        // The native functions take the C# ones' place in the module; the C# ones stay their fallbacks.
        if (PbNative.Open(L, encodeRef, decodeRef) is { } native)
        {
            // The stack is module, C# encode, C# decode, native encode, native decode. The first
            // Remove takes the C# decode; that moves the C# encode to -3, where the second takes
            // it.
            L.Remove(-3);
            L.Remove(-3);
            pb.UseNative(native);
            pb.Install(L);
        }
        // Decode is on top in both cases, so the module is at -3; once decode is popped, it is at
        // -2 for encode.
        L.SetField(-3, "decode");
        L.SetField(-2, "encode");
        return 1;
    }

    /// <summary>
    /// A descriptor set that cannot be loaded is reported by three results, not by a Lua error;
    /// only a first argument that is not a string raises one. The failure path returns before
    /// Install, so the string table stays as it was.
    /// </summary>
    private static int Load(PbRuntime pb, KLua L)
    {
        if (L.Type(1) != LuaType.String) throw new LuaBridgeException("pb.load: expects the bytes of a descriptor set");
        var bytes = L.ToBuffer(1, false)!;
        try
        {
            var defined = pb.Files.Load(PbDescriptorSet.Read(bytes));
            // A type that is loaded again becomes visible again even if clear had hidden it. This
            // comes before Install, since the string table is built without the hidden names.
            foreach (var type in defined) pb.Hidden.Remove(type.FullName);
        }
        catch (PbLoadException e)
        {
            L.PushBoolean(false);
            L.PushInteger(e.Offset);
            L.PushString(e.Message);
            return 3;
        }
        pb.Install(L);
        L.PushBoolean(true);
        L.PushInteger(bytes.Length);
        return 2;
    }

    /// <summary>
    /// Works in two passes: the encoder records the message on the tape, which also counts its
    /// size, then the tape is written into a buffer of that size. Only a PbValueException is
    /// reworded with the field's path; other exceptions pass through.
    /// </summary>
    private static unsafe int Encode(PbRuntime pb, LuaBridge bridge, KLua L)
    {
        var type = MessageType(pb, L, "pb.encode");
        if (LuaNative.lua_type(L.Handle, 2) != LuaNative.TypeTable) throw new LuaBridgeException($"pb.encode: expects a table for {type.FullName}, got {bridge.Describe(L, 2)}");
        // Dropping extra arguments puts the string table at index 3 and the unknown fields table
        // right above it, at 4.
        LuaNative.lua_settop(L.Handle, 2);
        var tape = pb.RentTape();
        byte[]? bytes = null;
        try
        {
            var slots = pb.Tables.PushSlots(L.Handle);
            pb.Tables.PushUnknown(L.Handle);
            new PbEncoder(bridge, L, slots, pb.Options, tape).Encode(type, 2);
            bytes = ArrayPool<byte>.Shared.Rent(tape.Size);
            var output = new CodedOutputStream(bytes);
            tape.WriteTo(output);
            output.Flush();
            // The rented array may be longer than asked for, so the stream would not notice a
            // wrong count. This check does, and the result is cut to tape.Size.
            if (output.Position != tape.Size) throw new InvalidOperationException($"pb.encode wrote {output.Position} bytes of the {tape.Size} it counted");
            PbLuaValues.PushBytes(L.Handle, bytes.AsSpan(0, tape.Size));
            return 1;
        }
        catch (PbValueException e)
        {
            // A dot joins the type and a field path, but not an index or an empty path: for type
            // .a.M, path x gives ".a.M.x" and path [1] gives ".a.M[1]".
            throw new LuaBridgeException($"pb.encode: {type.FullName}{(e.Path.Length == 0 || e.Path[0] == '[' ? "" : ".")}{e.Path}: {e.Problem}");
        }
        finally
        {
            // Still null when encoding failed before the rent; the tape goes back either way.
            if (bytes is not null) ArrayPool<byte>.Shared.Return(bytes);
            pb.Return(tape);
        }
    }

    /// <summary>
    /// Decodes into the table given as third argument, or into a new one when that is absent or
    /// nil, and returns that table.
    /// </summary>
    private static unsafe int Decode(PbRuntime pb, LuaBridge bridge, KLua L)
    {
        var type = MessageType(pb, L, "pb.decode");
        if (LuaNative.lua_type(L.Handle, 2) != LuaNative.TypeString) throw new LuaBridgeException($"pb.decode: expects the bytes of a {type.FullName}, got {bridge.Describe(L, 2)}");
        var into = LuaNative.lua_type(L.Handle, 3) switch
        {
            LuaNative.TypeNone or LuaNative.TypeNil => 0,
            LuaNative.TypeTable => 3,
            _ => throw new LuaBridgeException($"pb.decode: expects a table to decode into, got {bridge.Describe(L, 3)}"),
        };
        // Pads a missing third argument with nil or drops extras, so the string table lands at
        // index 4, the unknown fields at 5 and a new message table at 6, which is slots + 2.
        LuaNative.lua_settop(L.Handle, 3);
        nuint length;
        var text = LuaNative.lua_tolstring(L.Handle, 2, &length);
        var bytes = ArrayPool<byte>.Shared.Rent((int)length);
        try
        {
            new ReadOnlySpan<byte>(text, (int)length).CopyTo(bytes);
            var slots = pb.Tables.PushSlots(L.Handle);
            pb.Tables.PushUnknown(L.Handle);
            if (into == 0)
            {
                LuaNative.lua_createtable(L.Handle, 0, type.TableSize);
                into = slots + 2;
            }
            // The array may be longer than the string, so its length goes along. Index 3 can only
            // be the caller's own table, hence the test for fresh.
            new PbDecoder(L, bytes, (int)length, slots, pb.Options, pb.Tables).Decode(type, into, fresh: into != 3);
            LuaNative.lua_pushvalue(L.Handle, into);
            return 1;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(bytes);
        }
    }

    /// <summary>
    /// The number of arguments decides: defaults(t) returns the table, while defaults(t, nil) drops
    /// it so that the next request makes it again.
    /// </summary>
    private static int Defaults(PbRuntime pb, LuaBridge bridge, KLua L)
    {
        var type = MessageType(pb, L, "pb.defaults");
        if (L.GetTop() < 2)
        {
            pb.Tables.PushDefaults(L, type, pb.Options);
            return 1;
        }
        if (L.Type(2) is not (LuaType.Nil or LuaType.Table)) throw new LuaBridgeException($"pb.defaults: expects a table or nil, got {bridge.Describe(L, 2)}");
        pb.Tables.SetDefaults(L, type, L.Type(2) == LuaType.Table ? 2 : 0);
        return 0;
    }

    /// <summary>
    /// Without a name, or with nil, forgets every loaded type and everything hidden. With a name,
    /// hides just that type; an unknown name does nothing.
    /// </summary>
    private static int Clear(PbRuntime pb, KLua L)
    {
        if (L.GetTop() == 0 || L.Type(1) == LuaType.Nil)
        {
            pb.Files.Clear();
            pb.Hidden.Clear();
            pb.Install(L);
            return 0;
        }
        if (pb.Find(L, 1) is not { } type) return 0;
        // Hidden keeps the name out of string tables built later, until a load defines the type
        // again; Hide takes both spellings out of the current one.
        pb.Hidden.Add(type.FullName);
        pb.Tables.Hide(L, type);
        if (type is PbMessageType message) pb.Tables.SetDefaults(L, message, 0);
        return 0;
    }

    private static int Option(PbRuntime pb, LuaBridge bridge, KLua L)
    {
        if (L.Type(1) != LuaType.String) throw new LuaBridgeException($"pb.option: expects an option's name, got {bridge.Describe(L, 1)}");
        pb.SetOption(L.ToString(1, false)!);
        return 0;
    }

    /// <summary>
    /// An enum's name also ends as an unknown message type. Find gives nothing for a value that is
    /// not a string, so the type check is needed only to choose the error.
    /// </summary>
    private static PbMessageType MessageType(PbRuntime pb, KLua L, string function)
    {
        if (pb.Find(L, 1) is PbMessageType type) return type;
        if (L.Type(1) != LuaType.String) throw new LuaBridgeException($"{function}: expects a type name, got {L.TypeName(L.Type(1))}");
        throw new LuaBridgeException($"{function}: unknown message type '{L.ToString(1, false)}'");
    }
}
