using Halyard.Host.Assets;

namespace Halyard.Host.Scenes;

/// <summary>A scene opening or closing that finishes on a later frame; the main thread polls it.</summary>
public sealed class SceneOperation : HostOperation
{
    /// <summary>The opened (or closed) scene once done; none when it failed.</summary>
    public LoadedScene? Scene { get; private set; }

    internal void Report(float progress) => ReportProgress(progress);

    internal void Finish(LoadedScene? scene)
    {
        Scene = scene;
        MarkDone();
    }
}
