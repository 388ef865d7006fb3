using Halyard.Host.Logging;
using Halyard.Host.Time;
using Halyard.Host.Tweens;

namespace Halyard.Host.Tests.Tweens;

/// <summary>A host stepped in frames of 1/8 s (exact in binary, so tweened values compare exactly), a box to move and the log.</summary>
public abstract class TweenFixture : IDisposable
{
    protected const float Frame = 0.125f;

    private readonly HostScope _scope = new();

    protected TweenFixture() => Box = new SceneObject("box").Transform;

    protected ManualHost Host => _scope.Host;
    protected MemoryLogSink Log => _scope.Lines;
    protected Transform Box { get; }
    protected TweenManager Tweens => Host.Runtime.Tweens;
    protected float X => Box.LocalPosition.X;

    protected void Seconds(float seconds) => Host.StepFrames((int)MathF.Round(seconds / Frame), Frame);

    protected Tweener<float> MoveX(float end, float duration) => Box.TweenLocalPositionX(end, duration).SetEase(Ease.Linear);

    public void Dispose() => _scope.Dispose();
}
