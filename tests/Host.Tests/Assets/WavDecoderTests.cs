/*
 * Builds small WAV files in memory and checks the samples, counts and errors that
 * WavDecoder.Decode gives for them. Wav writes the container around raw sample bytes, and
 * Encodings pairs such bytes with the floats they must become.
 */
using System.Buffers.Binary;
using Halyard.Host.Assets;

namespace Halyard.Host.Tests.Assets;

public sealed class WavDecoderTests
{
    private static byte[] Wav(ushort format, ushort bits, ushort channels, byte[] data, bool extensible = false)
    {
        // A plain format chunk has 16 bytes. The extensible form has 40: its first field holds
        // 0xFFFE and the real format number moves to offset 24.
        var fmt = new byte[extensible ? 40 : 16];
        BinaryPrimitives.WriteUInt16LittleEndian(fmt, extensible ? (ushort)0xFFFE : format);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(2), channels);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(4), 8000);
        // The byte rate at offset 8 and the block size at offset 12 stay zero, so these tests pass
        // only while the decoder does not depend on them.
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(14), bits);
        if (extensible) BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(24), format);
        using var s = new MemoryStream();
        s.Write("RIFF"u8);
        s.Write(BitConverter.GetBytes(4 + 8 + fmt.Length + 8 + data.Length));
        s.Write("WAVE"u8);
        s.Write("LIST"u8);
        // Chunks start on even offsets, so a length of 3 is followed by one padding byte. The
        // decoder has to skip this chunk and its padding to find the format.
        s.Write(BitConverter.GetBytes(3));
        s.Write([1, 2, 3, 0]);
        s.Write("fmt "u8);
        s.Write(BitConverter.GetBytes(fmt.Length));
        s.Write(fmt);
        s.Write("data"u8);
        s.Write(BitConverter.GetBytes(data.Length));
        s.Write(data);
        return s.ToArray();
    }

    /// <summary>
    /// Integers are divided by half their range. 8-bit data is unsigned around 128, so 255 gives
    /// 127 / 128; the 16-bit bytes 00 40 are 16384 / 32768 = 0.5; the 24-bit bytes 00 00 C0 are
    /// -4194304 / 8388608 = -0.5. Format 3 is already float and passes unchanged.
    /// </summary>
    public static TheoryData<ushort, ushort, byte[], float[], bool> Encodings => new()
    {
        { 1, 8, [0, 128, 255], [-1f, 0f, 127 / 128f], false },
        { 1, 16, [0x00, 0x80, 0x00, 0x40], [-1f, 0.5f], false },
        { 1, 24, [0x00, 0x00, 0xC0, 0xFF, 0xFF, 0x7F], [-0.5f, 8388607 / 8388608f], false },
        { 1, 32, [0x00, 0x00, 0x00, 0x80], [-1f], false },
        { 3, 32, BitConverter.GetBytes(0.25f), [0.25f], true },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Every_supported_encoding_decodes_to_floats(ushort format, ushort bits, byte[] data, float[] expected, bool extensible)
    {
        var clip = WavDecoder.Decode("tone", Wav(format, bits, 1, data, extensible));
        var samples = new float[clip.Samples];
        clip.GetData(samples, 0);
        Assert.Equal(expected, samples);
        Assert.Equal(8000, clip.Frequency);
    }

    [Fact]
    public void Stereo_clips_count_samples_per_channel()
    {
        // Two channels of two bytes make 4 bytes per sample step, so the data holds 8000 steps,
        // one second at 8000 Hz.
        var clip = WavDecoder.Decode("stereo", Wav(1, 16, 2, new byte[8000 * 4]));
        Assert.Equal((2, 8000, 1f), (clip.Channels, clip.Samples, clip.Length));
    }

    /// <summary>
    /// The first text lacks the RIFF header; the second has a proper header but no chunks after it.
    /// </summary>
    [Theory]
    [InlineData("not a wave file at all")]
    [InlineData("RIFF\u0004\u0000\u0000\u0000WAVE")]
    public void Files_that_are_not_waves_are_refused(string text)
    {
        var e = Assert.Throws<InvalidDataException>(() => WavDecoder.Decode("bad", System.Text.Encoding.ASCII.GetBytes(text)));
        Assert.Contains("sound 'bad'", e.Message);
    }

    [Fact]
    public void Compressed_encodings_are_refused_by_name()
    {
        var e = Assert.Throws<InvalidDataException>(() => WavDecoder.Decode("adpcm", Wav(2, 4, 1, [1, 2])));
        Assert.Contains("unsupported encoding (format 2, 4 bits)", e.Message);
    }
}
