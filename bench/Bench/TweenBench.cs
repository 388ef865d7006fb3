using System.Numerics;
using BenchmarkDotNet.Attributes;
using Halyard.Host;
using Halyard.Host.Logging;
using Halyard.Host.Time;
using Halyard.Host.Tweens;

namespace Halyard.Bench;

/// <summary>
/// One frame of 10,000 running position tweens (out-quad, each with its own end and a duration longer than
/// the run) ticked by the host, against a plain loop that animates 10,000 other transforms the same way
/// from arrays of ends, durations and elapsed times.
/// </summary>
[MemoryDiagnoser]
public class TweenBench
{
    private const int Count = 10_000;
    private const float FrameSeconds = 1f / 60f;
    private ManualHost _host = null!;
    private Transform[] _plain = null!;
    private Vector3[] _starts = null!;
    private Vector3[] _ends = null!;
    private float[] _durations = null!;
    private float[] _elapsed = null!;

    [GlobalSetup]
    public void SetUp()
    {
        HostLog.SetSinks();
        _host = new ManualHost();
        _plain = new Transform[Count];
        _starts = new Vector3[Count];
        _ends = new Vector3[Count];
        _durations = new float[Count];
        _elapsed = new float[Count];
        for (var i = 0; i < Count; i++)
        {
            _plain[i] = new SceneObject($"plain{i}").Transform;
            _ends[i] = new Vector3(i % 100, i % 37, 0);
            _durations[i] = 1_000_000 + i;
        }
        // The scene is built first and animated afterwards, as windows are.
        var tweened = Enumerable.Range(0, Count).Select(i => new SceneObject($"tweened{i}").Transform).ToArray();
        for (var i = 0; i < Count; i++) tweened[i].TweenLocalPosition(_ends[i], _durations[i]).SetEase(Ease.OutQuad);
        _host.StepFrames(10, FrameSeconds);
    }

    [GlobalCleanup]
    public void TearDown() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        for (var i = 0; i < Count; i++)
        {
            var elapsed = _elapsed[i] += FrameSeconds;
            var remaining = 1 - elapsed / _durations[i];
            var eased = 1 - remaining * remaining;
            _plain[i].LocalPosition = _starts[i] + (_ends[i] - _starts[i]) * eased;
        }
    }

    [Benchmark]
    public void TweenFrame() => _host.Step(FrameSeconds);
}
