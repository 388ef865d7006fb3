using KLua = KeraLua.Lua;

namespace Halyard;

/// <summary>
/// One member of a shell type as scripts see it, built by reflection or, for the exported classes, wrapped
/// around the glue generated at build time (see <see cref="LuaBindings"/>).
/// Every operation works on the Lua stack of the calling thread and returns the number of values pushed.
/// </summary>
internal abstract class LuaMember(string name)
{
    public string Name { get; } = name;

    /// <summary>True for members that are called (methods, constructors): reading one yields a Lua function.</summary>
    public virtual bool IsCallable => false;

    /// <summary>Pushes the member's value for <paramref name="target"/> (null for static members).</summary>
    public virtual int Get(LuaBridge bridge, KLua L, object? target) =>
        throw new LuaBridgeException($"{Name} cannot be read");

    /// <summary>Assigns the value at <paramref name="valueIndex"/>.</summary>
    public virtual void Set(LuaBridge bridge, KLua L, object? target, int valueIndex) =>
        throw new LuaBridgeException($"{Name} cannot be assigned");

    /// <summary>Calls the member with the arguments from <paramref name="firstArg"/> to the top of the stack.</summary>
    public virtual int Invoke(LuaBridge bridge, KLua L, int firstArg) =>
        throw new LuaBridgeException($"{Name} cannot be called");
}
