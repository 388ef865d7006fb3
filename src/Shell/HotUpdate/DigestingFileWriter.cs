using System.Buffers;
using System.Runtime.ExceptionServices;
using System.Security.Cryptography;
using System.Threading.Channels;

namespace Halyard;

/// <summary>
/// Copies a response body into a file while hashing it, in three stages: the download thread reads blocks
/// off the network, one thread hashes them and another writes them, so neither the digest nor the disk holds
/// the transfer back (MD5 alone runs at about the speed of a loopback transfer). At most
/// <see cref="BlocksInFlight"/> blocks wait between the stages; a block goes back to the pool once both are done with it.
/// </summary>
internal static class DigestingFileWriter
{
    private const int BlockSize = 64 * 1024;
    private const int BlocksInFlight = 32;

    /// <summary>
    /// Copies <paramref name="body"/> to the end of <paramref name="file"/>, feeding <paramref name="md5"/>.
    /// Returns the count of bytes the file holds (<paramref name="start"/> plus those copied); reports the
    /// running count after each block read and stops with an error when <paramref name="abandoned"/> turns true.
    /// </summary>
    public static async Task<long> CopyAsync(Stream body, FileStream file, IncrementalHash md5, long start,
        Action<long> progress, Func<bool> abandoned, CancellationToken cancel)
    {
        var toHash = NewStage();
        var toWrite = NewStage();
        var hashing = Task.Run(() => Consume(toHash, block => md5.AppendData(block.Data, 0, block.Length), cancel), CancellationToken.None);
        var writing = Task.Run(() => Consume(toWrite, block => file.Write(block.Data, 0, block.Length), cancel), CancellationToken.None);
        var received = start;
        Exception? readFailure = null;
        try
        {
            while (true)
            {
                var block = new Block(ArrayPool<byte>.Shared.Rent(BlockSize));
                block.Length = await body.ReadAsync(block.Data.AsMemory(0, BlockSize), cancel);
                if (block.Length == 0 || abandoned())
                {
                    ArrayPool<byte>.Shared.Return(block.Data);
                    if (block.Length == 0) break;
                    throw new IOException("When Reading Web stream but Downloder Finished!");
                }
                await Hand(toHash, block, cancel);
                await Hand(toWrite, block, cancel);
                received += block.Length;
                progress(received);
            }
        }
        catch (ChannelClosedException)
        {
            // A stage stopped first (a full disk): its failure is the one to report.
        }
        catch (Exception e)
        {
            readFailure = e;
        }
        finally
        {
            toHash.Writer.TryComplete();
            toWrite.Writer.TryComplete();
        }
        // Both stages end before the caller closes the file or reads the digest, whichever side failed.
        try
        {
            await Task.WhenAll(hashing, writing);
        }
        catch (Exception) when (readFailure is not null)
        {
        }
        if (readFailure is not null) ExceptionDispatchInfo.Throw(readFailure);
        return received;
    }

    private static Channel<Block> NewStage() => Channel.CreateBounded<Block>(new BoundedChannelOptions(BlocksInFlight)
    {
        SingleReader = true,
        SingleWriter = true,
    });

    private static ValueTask Hand(Channel<Block> stage, Block block, CancellationToken cancel) =>
        stage.Writer.TryWrite(block) ? ValueTask.CompletedTask : stage.Writer.WriteAsync(block, cancel);

    private static async Task Consume(Channel<Block> stage, Action<Block> use, CancellationToken cancel)
    {
        try
        {
            while (await stage.Reader.WaitToReadAsync(cancel))
                while (stage.Reader.TryRead(out var block))
                {
                    try
                    {
                        use(block);
                    }
                    finally
                    {
                        block.Release();
                    }
                }
        }
        catch (Exception e)
        {
            // Closing the stage with the failure wakes a reader waiting for room.
            stage.Writer.TryComplete(e);
            throw;
        }
    }

    /// <summary>A pooled buffer shared by the two stages.</summary>
    private sealed class Block(byte[] data)
    {
        private int _users = 2;
        public byte[] Data { get; } = data;
        public int Length { get; set; }

        public void Release()
        {
            if (Interlocked.Decrement(ref _users) == 0) ArrayPool<byte>.Shared.Return(Data);
        }
    }
}
