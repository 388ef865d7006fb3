using KLua = KeraLua.Lua;

namespace Halyard;

internal static class ReModule
{
    public const string Name = "re";

    public static int Open(LuaBridge bridge, KLua L) => throw new NotImplementedException();
}
