using System.Text;
using KeraLua;

namespace Halyard;

/// <summary>
/// One embedded Lua 5.4 runtime with the shell's object bridge: the global <c>CS</c> table, script loaders for
/// require, host functions and native modules. The Lua module owns one; a reset drops it for a new one.
/// </summary>
public sealed class LuaEnv : IDisposable
{
    private const string AddSearcher = "table.insert(package.searchers, 2, ...)";
    private const string AddPreload = "local name, opener = ...; package.preload[name] = opener";

    public LuaEnv() : this(generatedGlue: true) { }

    /// <param name="generatedGlue">False to serve every shell member by reflection (the tests compare both ways).</param>
    internal LuaEnv(bool generatedGlue)
    {
        Bridge = new LuaBridge(generatedGlue);
        using var scope = Bridge.Enter();
        LuaNamespaces.Install(Bridge);
    }

    internal LuaBridge Bridge { get; }

    public bool IsClosed => Bridge.IsClosed;

    /// <summary>Runs a chunk of source or precompiled code; returns every value it returned.</summary>
    public object?[] DoString(byte[] chunk, string chunkName) => Bridge.DoChunk(chunk, chunkName);

    public object?[] DoString(string code, string chunkName = "chunk") => DoString(Encoding.UTF8.GetBytes(code), chunkName);

    /// <summary>A global of the runtime, as a shell value.</summary>
    public object? this[string name]
    {
        get => Bridge.GetGlobal(name);
        set => Bridge.SetGlobal(name, value);
    }

    public LuaTable NewTable() => Bridge.NewTable();

    /// <summary>
    /// Adds a loader for require, asked before the file-system loaders: it gets the module name and returns
    /// the chunk's bytes, or null to let the other loaders try.
    /// </summary>
    public void AddLoader(Func<string, byte[]?> loader)
    {
        var searcher = Bridge.CreateFunction("searcher", (bridge, L) =>
        {
            var name = L.ToString(1, false) ?? "";
            var bytes = loader(name);
            if (bytes is null)
            {
                L.PushString($"\n\tno shell script '{name}'");
                return 1;
            }
            if (L.LoadBuffer(bytes, name, null) != LuaStatus.OK)
                throw new LuaBridgeException($"error loading module '{name}': {L.ToString(-1, false)}");
            L.PushString(name);
            return 2;
        });
        Run(AddSearcher, searcher);
    }

    /// <summary>Sets a global function implemented on the Lua stack.</summary>
    internal void RegisterFunction(string name, LuaHostFunction function) => this[name] = Bridge.CreateFunction(name, function);

    /// <summary>Makes <c>require(name)</c> call <paramref name="opener"/>, which pushes the module's value.</summary>
    internal void RegisterNativeModule(string name, LuaHostFunction opener) => Run(AddPreload, name, Bridge.CreateFunction(name, opener));

    private void Run(string code, params object?[] args) => Bridge.Load(Encoding.UTF8.GetBytes(code), LuaEntryPoints.BridgeChunkName).Call(args);

    /// <summary>Closes the runtime; when called from inside a script call, as soon as that call has returned.</summary>
    public void Dispose() => Bridge.Dispose();
}
