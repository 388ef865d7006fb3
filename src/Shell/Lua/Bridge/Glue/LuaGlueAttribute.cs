namespace Halyard;

/// <summary>
/// Names classes of the assembly it is put on for which the build generates typed Lua glue, as it does for
/// the shell's export list: for the calls scripts make often. Members the glue leaves out go by reflection.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly)]
internal sealed class LuaGlueAttribute(params Type[] types) : Attribute
{
    public IReadOnlyList<Type> Types { get; } = types;
}
