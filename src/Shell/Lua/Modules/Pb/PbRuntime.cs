using KLua = KeraLua.Lua;

namespace Halyard;

/// <summary>What "pb" keeps for one Lua runtime: the loaded files and their types, the options, the Lua tables
/// in the registry, and the tape encode reuses. A reset's new runtime starts with none of it.</summary>
internal sealed class PbRuntime
{
    private readonly PbTape _tape = new();
    private bool _tapeInUse;

    public PbFileSet Files { get; } = new();
    public PbOptions Options { get; } = new();
    public PbLuaTables Tables { get; } = new();

    /// <summary>Types pb.clear(name) took away; a later load that defines them again brings them back.</summary>
    public HashSet<string> Hidden { get; } = [];

    public PbSchema Schema => Files.Schema;

    /// <summary>The native encode and decode scripts call, when the library is there.</summary>
    public PbNative? Native { get; private set; }

    public void Install(KLua L)
    {
        Tables.Install(L, Schema, Hidden);
        // Defaults were made from the old types and with the enums as they were: make them again when asked.
        Tables.Clear(L);
        if (Native is not null && !Native.Update(L, Schema, Tables.SlotsRef, Tables.UnknownRef))
            throw new InvalidOperationException("the native pb functions refused the schema's layout");
    }

    public void UseNative(PbNative native)
    {
        Native = native;
        native.SetOptions(Options);
    }

    public void SetOption(string name)
    {
        if (!Options.Set(name)) throw new LuaBridgeException($"pb.option: unknown option '{name}'");
        Native?.SetOptions(Options);
    }

    public PbType? Find(KLua L, int index) => Tables.Find(L.Handle, index, Schema);

    /// <summary>The tape, or a fresh one if an encode is already running: pushing its result may run a collection
    /// step, and so a script's finaliser, which may encode.</summary>
    public PbTape RentTape()
    {
        if (_tapeInUse) return new PbTape();
        _tapeInUse = true;
        return _tape;
    }

    public void Return(PbTape tape)
    {
        if (tape == _tape) _tapeInUse = false;
    }
}
