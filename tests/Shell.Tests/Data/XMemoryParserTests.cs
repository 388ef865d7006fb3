/*
 * Reads fixed-size records straight out of memory through XMemoryParser, either from a byte array
 * handed to it or from a pointer whose memory the caller keeps pinned. Bytes builds the raw input,
 * and its layout has to match Record exactly.
 */
using System.Runtime.InteropServices;
using Vantor;
using Halyard.Shell.Tests.Core;

namespace Halyard.Shell.Tests.Data;

public class XMemoryParserTests
{
    /// <summary>
    /// Pack = 1 makes a record 6 bytes, 4 for Id and 2 for Level, as Bytes writes them. Default
    /// alignment would pad it to 8 and shift each record after the first.
    /// </summary>
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    private struct Record
    {
        public int Id;
        public short Level;
    }

    private static byte[] Bytes(params (int Id, short Level)[] records) =>
        records.SelectMany(r => BitConverter.GetBytes(r.Id).Concat(BitConverter.GetBytes(r.Level))).ToArray();

    [Fact]
    public void Records_are_read_from_the_pinned_array_and_indexes_outside_fail_an_assertion()
    {
        using var scope = new ShellScope();
        using var parser = new XMemoryParser<Record>(Bytes((7, 3), (9, -2)), 2);
        Assert.Equal((9, (short)-2), (parser[1].Id, parser[1].Level));
        Assert.Equal(7, parser[0].Id);
        Assert.Throws<AssertFailedException>(() => parser[2]);
        Assert.Throws<AssertFailedException>(() => parser[-1]);
    }

    /// <summary>
    /// One record supplies 6 bytes, but a count of 2 needs 12.
    /// </summary>
    [Fact]
    public void A_count_beyond_the_array_is_refused() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new XMemoryParser<Record>(Bytes((1, 1)), 2));

    [Fact]
    public void Memory_owned_by_the_caller_is_read_in_place()
    {
        var bytes = Bytes((5, 1), (6, 2), (8, 3));
        var handle = GCHandle.Alloc(bytes, GCHandleType.Pinned);
        try
        {
            // The parser is disposed inside the try block, before the handle is freed, so it does
            // not outlive the pin.
            using var parser = new XMemoryParser<Record>(handle.AddrOfPinnedObject(), 3);
            Assert.Equal(8, parser[2].Id);
            Assert.Null(parser.SourceBytes);
        }
        finally
        {
            handle.Free();
        }
    }
}
