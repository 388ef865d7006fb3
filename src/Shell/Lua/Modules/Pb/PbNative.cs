using System.Runtime.InteropServices;
using Halyard.Host;
using KeraLua;
using KLua = KeraLua.Lua;

namespace Halyard;

/// <summary>
/// The native encode and decode of "pb" (Lua/Native/halyard_pb.c, in the library of the bridge's trampolines):
/// Lua C functions that scripts call directly, falling back to the C# functions for what they leave to them.
/// One context per runtime, a userdata held in the registry; this class hands it the schema, the options and the
/// registry references it needs. Where the library is missing, "pb" is the C# module alone.
/// </summary>
internal sealed unsafe class PbNative
{
    private static readonly Api? Library = Load();

    static PbNative() => ProcessState.Register(() => Use = true);

    /// <summary>Whether runtimes opened from now on use the native functions when the library is there (tests turn
    /// it off to hold the C# module to the same cases).</summary>
    public static bool Use { get; set; } = true;

    public static bool Available => Library is not null;

    /// <summary>How many calls on this thread the native functions handed to the C# ones.</summary>
    public static long FallbacksOnThisThread => Library is { } api ? api.Fallbacks() : 0;

    private readonly IntPtr _context;
    private readonly int _contextRef;
    private readonly int _encodeRef;
    private readonly int _decodeRef;

    private PbNative(IntPtr context, int contextRef, int encodeRef, int decodeRef)
    {
        _context = context;
        _contextRef = contextRef;
        _encodeRef = encodeRef;
        _decodeRef = decodeRef;
    }

    /// <summary>Pushes the native encode and decode (decode on top), whose fallbacks are the C# functions under the
    /// two registry references; none (and nothing pushed) when native functions are not to be used.</summary>
    public static PbNative? Open(KLua L, int encodeRef, int decodeRef)
    {
        if (!Use || Library is not { } api) return null;
        var context = api.Open(L.Handle);
        // The registry keeps the context alive whatever scripts do with the functions.
        L.PushCopy(-3);
        var contextRef = L.Ref(LuaRegistry.Index);
        L.Remove(-3);
        return new PbNative(context, contextRef, encodeRef, decodeRef);
    }

    /// <summary>Hands over the current schema and the tables it is read with; false when the schema did not fit the
    /// native layout (the functions then fall back for every type).</summary>
    public bool Update(KLua L, PbSchema schema, int slotsRef, int unknownRef)
    {
        var api = Library!;
        api.SetRefs(_context, slotsRef, unknownRef, _encodeRef, _decodeRef);
        var blob = PbNativeSchema.Build(schema);
        L.RawGetInteger(LuaRegistry.Index, _contextRef);
        try
        {
            fixed (int* p = blob) return api.SetSchema(L.Handle, p, blob.Length) != 0;
        }
        finally
        {
            L.Pop(1);
        }
    }

    public void SetOptions(PbOptions options) => Library!.SetOptions(_context, options.EnumAsName ? 1 : 0, options.Int64AsString ? 1 : 0,
        options.Defaults switch { PbDefaultMode.Auto => 0, PbDefaultMode.None => 1, _ => 2 }, options.EncodeDefaults ? 1 : 0);

    private sealed class Api(IntPtr library)
    {
        public readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr> Open =
            (delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)NativeLibrary.GetExport(library, "halyard_pb_open");
        /// <summary>Of the context on top of the stack.</summary>
        public readonly delegate* unmanaged[Cdecl]<IntPtr, int*, int, int> SetSchema =
            (delegate* unmanaged[Cdecl]<IntPtr, int*, int, int>)NativeLibrary.GetExport(library, "halyard_pb_set_schema");
        public readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void> SetRefs =
            (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)NativeLibrary.GetExport(library, "halyard_pb_set_refs");
        public readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void> SetOptions =
            (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)NativeLibrary.GetExport(library, "halyard_pb_set_options");
        public readonly delegate* unmanaged[Cdecl]<long> Fallbacks =
            (delegate* unmanaged[Cdecl]<long>)NativeLibrary.GetExport(library, "halyard_pb_fallbacks");
    }

    private static Api? Load()
    {
        if (!NativeLibrary.TryLoad("halyard_lua", typeof(PbNative).Assembly, DllImportSearchPath.AssemblyDirectory, out var library)
            || !NativeLibrary.TryGetExport(library, "halyard_pb_init", out var init))
            return null;
        // The same Lua library the bridge's own imports and KeraLua's bind to.
        var lua = NativeLibrary.Load("lua54", typeof(KLua).Assembly, null);
        return ((delegate* unmanaged[Cdecl]<IntPtr, int>)init)(lua) != 0 ? new Api(library) : null;
    }
}
