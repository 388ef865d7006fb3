using System.Buffers;
using System.Runtime.ExceptionServices;
using System.Security.Cryptography;
using System.Threading.Channels;

namespace Halyard;

/// <summary>
/// Copies a response body into a file while hashing it, in two stages: the download thread reads blocks off
/// the network and a second thread hashes and writes them, so neither the digest nor the disk holds the
/// transfer back. At most <see cref="BlocksInFlight"/> blocks wait between the two.
/// </summary>
internal static class DigestingFileWriter
{
    private const int BlockSize = 64 * 1024;
    private const int BlocksInFlight = 16;

    /// <summary>
    /// Copies <paramref name="body"/> to the end of <paramref name="file"/>, feeding <paramref name="md5"/>.
    /// Returns the count of bytes the file holds (<paramref name="start"/> plus those copied); reports the
    /// running count after each block read and stops with an error when <paramref name="abandoned"/> turns true.
    /// </summary>
    public static async Task<long> CopyAsync(Stream body, FileStream file, IncrementalHash md5, long start,
        Action<long> progress, Func<bool> abandoned, CancellationToken cancel)
    {
        var blocks = Channel.CreateBounded<(byte[] Block, int Length)>(new BoundedChannelOptions(BlocksInFlight)
        {
            SingleReader = true,
            SingleWriter = true,
        });
        var writing = Task.Run(() => WriteBlocks(blocks, file, md5, cancel), CancellationToken.None);
        var received = start;
        Exception? readFailure = null;
        try
        {
            while (true)
            {
                var block = ArrayPool<byte>.Shared.Rent(BlockSize);
                var n = await body.ReadAsync(block.AsMemory(0, BlockSize), cancel);
                if (n == 0)
                {
                    ArrayPool<byte>.Shared.Return(block);
                    break;
                }
                if (abandoned())
                {
                    ArrayPool<byte>.Shared.Return(block);
                    throw new IOException("When Reading Web stream but Downloder Finished!");
                }
                if (!blocks.Writer.TryWrite((block, n))) await blocks.Writer.WriteAsync((block, n), cancel);
                received += n;
                progress(received);
            }
        }
        catch (ChannelClosedException)
        {
            // The writer stopped first (a full disk): its failure is the one to report.
        }
        catch (Exception e)
        {
            readFailure = e;
        }
        finally
        {
            blocks.Writer.TryComplete();
        }
        // The writer ends before the caller closes the file, whichever side failed.
        try
        {
            await writing;
        }
        catch (Exception) when (readFailure is not null)
        {
        }
        if (readFailure is not null) ExceptionDispatchInfo.Throw(readFailure);
        return received;
    }

    private static async Task WriteBlocks(Channel<(byte[] Block, int Length)> blocks, FileStream file, IncrementalHash md5, CancellationToken cancel)
    {
        try
        {
            while (await blocks.Reader.WaitToReadAsync(cancel))
                while (blocks.Reader.TryRead(out var item))
                {
                    try
                    {
                        md5.AppendData(item.Block, 0, item.Length);
                        file.Write(item.Block, 0, item.Length);
                    }
                    finally
                    {
                        ArrayPool<byte>.Shared.Return(item.Block);
                    }
                }
        }
        catch (Exception e)
        {
            // Closing the channel with the failure wakes a reader waiting for room.
            blocks.Writer.TryComplete(e);
            throw;
        }
    }
}
