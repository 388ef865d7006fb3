/*
 * Checks the folders and the debug flag that ClientPlatform derives from the options, first with
 * none set and then with each one given.
 */
using Halyard.Client.Options;

namespace Halyard.Client.Tests;

public sealed class ClientPlatformTests
{
    [Fact]
    public void Folders_default_beside_the_executable_and_per_user_and_follow_the_options()
    {
        var defaults = ClientPlatform.From(new ClientOptions());
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "Package"), defaults.StreamingAssetsPath);
        // Create makes the folder when it is missing; the default option would return an empty
        // path on a fresh account.
        var localData = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        Assert.Equal(Path.Combine(localData, "Halyard"), defaults.PersistentDataPath);
        Assert.Equal(BuildConfiguration.IsDebug, defaults.IsDebugBuild);

        var chosen = ClientPlatform.From(new ClientOptions { PackageDir = "pkg", DataDir = "/tmp/halyard-data", DebugBuild = true });
        // A relative folder is expected to be resolved against the working directory, not the
        // executable's.
        Assert.Equal(Path.GetFullPath("pkg"), chosen.StreamingAssetsPath);
        Assert.Equal("/tmp/halyard-data", chosen.PersistentDataPath);
        Assert.True(chosen.IsDebugBuild);
    }
}
