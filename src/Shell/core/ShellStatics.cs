namespace Vantor;

/// <summary>
/// Every piece of the shell's process-wide state, put back as a fresh process has it. Test scopes call it
/// between tests, since engines, singletons and caches outlive any one host.
/// </summary>
internal static class ShellStatics
{
    public static void ResetForTests()
    {
        Log.ResetForTests();
        AppConfig.RestoreDefaults();
        AppEngine.ResetForTests();
        Halyard.HalyardGame.ResetForTests();
        VBehaviour.ResetForTests();
        VAsyncManager.ResetManagerForTests();
        Cookie.ResetForTests();
        VSingleton<Halyard.DownloadManager>.ResetForTests();
        Halyard.ResourceStatics.ResetForTests();
        Halyard.VRemoteSpriteBundleLoader.ResetForTests();
    }
}
