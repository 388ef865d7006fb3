using System.Collections.Concurrent;

namespace Corvane;

/// <summary>
/// The inbound records of one connection, with what they hold counted, so that the receive thread can stop a
/// peer that sends faster than the main thread takes records before it fills the memory. Each counter has one
/// writer (the receive thread counts what it puts in, the main thread what it takes), so counting costs no
/// locked instruction on either side.
/// </summary>
internal sealed class InboundQueue
{
    private readonly ConcurrentQueue<Message> _records = new();
    private long _putCount;
    private long _putBytes;
    private long _takenCount;
    private long _takenBytes;

    /// <summary>Records waiting; never below the true number (a record is counted before it is queued).</summary>
    public int Count => (int)(Volatile.Read(ref _putCount) - Volatile.Read(ref _takenCount));

    /// <summary>Content bytes of the records waiting, counted as <see cref="Count"/> is.</summary>
    public long Bytes => Volatile.Read(ref _putBytes) - Volatile.Read(ref _takenBytes);

    /// <summary>Receive thread only.</summary>
    public void Enqueue(Message record)
    {
        Volatile.Write(ref _putBytes, _putBytes + (record.data?.Length ?? 0));
        Volatile.Write(ref _putCount, _putCount + 1);
        _records.Enqueue(record);
    }

    /// <summary>Main thread only.</summary>
    public bool TryDequeue(out Message record)
    {
        if (!_records.TryDequeue(out record)) return false;
        Volatile.Write(ref _takenBytes, _takenBytes + (record.data?.Length ?? 0));
        Volatile.Write(ref _takenCount, _takenCount + 1);
        return true;
    }
}
