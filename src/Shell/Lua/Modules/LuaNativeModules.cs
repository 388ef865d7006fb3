namespace Halyard;

/// <summary>The native modules scripts load with require, ours in C# ("ffi" only says why it cannot be).</summary>
internal static class LuaNativeModules
{
    public static void Register(LuaEnv env)
    {
        env.RegisterNativeModule(RapidJsonModule.Name, RapidJsonModule.Open);
        env.RegisterNativeModule(LpegModule.Name, LpegModule.Open);
        env.RegisterNativeModule(ReModule.Name, ReModule.Open);
        env.RegisterNativeModule(PbModule.Name, PbModule.Open);
        env.RegisterNativeModule(FfiModule.Name, FfiModule.Open);
    }
}
