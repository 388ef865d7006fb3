/*
 * Keeps one interleaved sample array, checked on construction, and derives the sample count,
 * duration, memory size and reads from it, so these agree with each other.
 */
namespace Halyard.Host.Assets;

/// <summary>A decoded sound: interleaved float samples from -1 to 1. Playback is the audio backend's business.</summary>
public sealed class AudioClip : HostObject, IRuntimeMemory
{
    private readonly float[] _samples;

    public AudioClip(string name, int channels, int frequency, float[] interleavedSamples)
    {
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels), "a clip needs at least one channel");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), "the sample rate must be positive");
        if (interleavedSamples.Length % channels != 0) throw new ArgumentException("sample count is not a multiple of the channel count", nameof(interleavedSamples));
        Name = name;
        Channels = channels;
        Frequency = frequency;
        // The array is kept, not copied, so a caller that writes to it afterwards changes the
        // clip.
        _samples = interleavedSamples;
    }

    public int Channels { get; }
    public int Frequency { get; }
    /// <summary>Samples per channel.</summary>
    public int Samples => _samples.Length / Channels;
    /// <summary>
    /// In seconds: 88200 values in 2 channels are 44100 samples, which at 44100 Hz last 1.0.
    /// </summary>
    public float Length => (float)Samples / Frequency;
    public long RuntimeMemorySize => _samples.LongLength * sizeof(float);

    /// <summary>Copies interleaved samples starting at the per-channel sample <paramref name="offsetSamples"/>.</summary>
    public int GetData(Span<float> into, int offsetSamples)
    {
        // Widened to long so a large offset times the channel count cannot overflow before the
        // range check.
        var start = (long)offsetSamples * Channels;
        if (start < 0 || start > _samples.Length) throw new ArgumentOutOfRangeException(nameof(offsetSamples));
        // Counts single values, not samples per channel: with 10 stereo values, offset 4 starts at
        // 8 and copies at most 2. Offset 5 is the very end and returns 0.
        var count = (int)Math.Min(into.Length, _samples.Length - start);
        _samples.AsSpan((int)start, count).CopyTo(into);
        return count;
    }
}
