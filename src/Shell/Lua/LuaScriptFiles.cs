using Vantor;

namespace Halyard;

/// <summary>
/// Where script files are read from: the resource module's lookup, hot-update copy first, packaged copy second.
/// Existence checks do not log, since a missing ".bytes" file is the normal case.
/// </summary>
internal static class LuaScriptFiles
{
    public static bool Exists(string path) => VResourceModule.IsResourceExist(path, false);

    public static byte[]? Read(string path) => VResourceModule.LoadAssetsSync(path);
}
