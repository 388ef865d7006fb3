namespace Halyard;

/// <summary>The native modules scripts load with require. Those whose library this build lacks are still
/// registered, so that requiring one fails with one clear message instead of a search through the loaders.</summary>
internal static class LuaNativeModules
{
    public static readonly IReadOnlyList<string> Unavailable = ["lpeg"];

    public static void Register(LuaEnv env)
    {
        env.RegisterNativeModule(RapidJsonModule.Name, RapidJsonModule.Open);
        env.RegisterNativeModule(PbModule.Name, PbModule.Open);
        env.RegisterNativeModule(FfiModule.Name, FfiModule.Open);
        foreach (var name in Unavailable)
            env.RegisterNativeModule(name, (_, _) => throw new LuaBridgeException(NotAvailableMessage(name)));
    }

    public static string NotAvailableMessage(string name) => $"native module '{name}' is not available in this build";
}
