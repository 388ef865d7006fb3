using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vantor;

namespace Halyard;

/// <summary>
/// A table stored as packed binary records of <typeparamref name="T"/>: record i is read from the base address
/// + i × the record size. Built from a byte array, which stays pinned until the reader is disposed (or
/// collected), or from an address whose memory the caller owns.
/// </summary>
public sealed unsafe class XMemoryParser<T> : IDisposable where T : unmanaged
{
    private GCHandle _pin;

    public XMemoryParser(byte[] sourceBytes, int maxCount)
    {
        if (maxCount < 0 || (long)maxCount * sizeof(T) > sourceBytes.Length)
            throw new ArgumentOutOfRangeException(nameof(maxCount), $"{maxCount} records of {sizeof(T)} bytes do not fit in {sourceBytes.Length} bytes");
        SourceBytes = sourceBytes;
        _pin = GCHandle.Alloc(sourceBytes, GCHandleType.Pinned);
        SourceBytesPtr = _pin.AddrOfPinnedObject();
        MaxCount = maxCount;
    }

    public XMemoryParser(IntPtr sourceBytesPtr, int maxCount)
    {
        SourceBytesPtr = sourceBytesPtr;
        MaxCount = maxCount;
    }

    ~XMemoryParser() => Release();

    public byte[]? SourceBytes { get; }
    public IntPtr SourceBytesPtr { get; }
    public int MaxCount { get; }

    public T this[int index]
    {
        get
        {
            // A negative index would read before the records just as a large one reads past them.
            if (index < 0 || index >= MaxCount) Debuger.Assert(false, "XMemoryParser index {0} out of {1} records", index, MaxCount);
            return Unsafe.ReadUnaligned<T>((byte*)SourceBytesPtr + (long)index * sizeof(T));
        }
    }

    public void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }

    private void Release()
    {
        if (_pin.IsAllocated) _pin.Free();
    }
}
