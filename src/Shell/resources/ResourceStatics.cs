using Halyard.Host.Bundles;
using Vantor;

namespace Halyard;

/// <summary>The resource system's process-wide state, put back as a fresh process has it; for test scopes.</summary>
internal static class ResourceStatics
{
    public static void ResetForTests()
    {
        ABManager.ResetForTests();
        AssetBundleLoader.ResetForTests();
        VWWWLoader.ResetForTests();
        SceneLoader.ResetForTests();
        VResourceModule.ResetModuleForTests();
        AssetBundle.UnloadAll(unloadAllLoadedObjects: true);
    }
}
