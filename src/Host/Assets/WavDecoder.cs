/*
 * Walks the chunks of a RIFF/WAVE file and turns the first data chunk into an AudioClip of float
 * samples. Decode keeps the values of the format chunk, which must come before the data, and steps
 * over chunks it does not know. ReadSamples then checks the encoding and converts the bytes.
 */
using System.Buffers.Binary;

namespace Halyard.Host.Assets;

/// <summary>Reads RIFF/WAVE files: integer PCM of 8, 16, 24 or 32 bits and 32-bit float, plain or extensible headers.</summary>
public static class WavDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public static AudioClip Decode(string name, ReadOnlySpan<byte> wav)
    {
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"sound '{name}' is not a RIFF/WAVE file");
        ushort format = 0, channels = 0, bits = 0;
        var rate = 0;
        var pos = 12;
        while (pos + 8 <= wav.Length)
        {
            var id = wav.Slice(pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(wav.Slice(pos + 4, 4));
            var body = pos + 8;
            // A size above 2147483647 reads as negative and is refused, and adding as long keeps
            // the sum from wrapping.
            if (size < 0 || (long)body + size > wav.Length) throw new InvalidDataException($"sound '{name}' is cut short inside a chunk");
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) throw new InvalidDataException($"sound '{name}' has a short format chunk");
                var fmt = wav.Slice(body, size);
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                // An extensible header holds the real format code at byte 24. A shorter chunk
                // keeps 0xFFFE, which ReadSamples refuses.
                if (format == FormatExtensible && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Zero channels means no format chunk came first, or it declared none. ReadSamples
                // divides by this count.
                if (channels == 0) throw new InvalidDataException($"sound '{name}' has its data before its format");
                if (rate <= 0) throw new InvalidDataException($"sound '{name}' has a sample rate of {rate}");
                return new AudioClip(name, channels, rate, ReadSamples(name, wav.Slice(body, size), format, bits, channels));
            }
            // Chunks are padded to an even length, so a size of 5 advances 6 bytes past the
            // header.
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException($"sound '{name}' has no data chunk");
    }

    private static float[] ReadSamples(string name, ReadOnlySpan<byte> data, ushort format, ushort bits, int channels)
    {
        var width = bits / 8;
        if (width == 0 || (format != FormatPcm && format != FormatFloat) || (format == FormatFloat && bits != 32) || bits > 32 || bits % 8 != 0)
            throw new InvalidDataException($"sound '{name}' uses an unsupported encoding (format {format}, {bits} bits)");
        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo give 2
        // frames, 4 samples, and 2 bytes go unused.
        var frames = data.Length / (width * channels);
        var samples = new float[frames * channels];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * width, width);
            // Integer samples are scaled to -1 to 1, while floats pass as stored. 8-bit data is
            // unsigned around 128, so 0 becomes -1. The 24-bit case fills the top three bytes of
            // an int, and shifting back extends the sign: FF FF FF becomes -1 before the division.
            samples[i] = format == FormatFloat ? BinaryPrimitives.ReadSingleLittleEndian(s) : bits switch
            {
                8 => (s[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                24 => ((s[2] << 24 | s[1] << 16 | s[0] << 8) >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return samples;
    }
}
