using Halyard.Host.Platform;
using Vantor;

namespace Halyard.Shell.Tests.HotUpdate;

/// <summary>
/// A headless shell on a manual clock, with its package and hot-update folders in a scratch tree, the
/// process-wide state as a fresh process has it, the host log captured, and a running <see cref="TestGame"/>.
/// </summary>
public sealed class ShellHost : HostScope
{
    public ShellHost(string packageFolder, string dataFolder)
        : base(new HostPlatform { StreamingAssetsPath = packageFolder, PersistentDataPath = dataFolder })
    {
        Game = Runtime.CreateObject("Game").AddComponent<TestGame>();
    }

    public TestGame Game { get; }
    public DownloadManager Manager => DownloadManager.Instance;
}
