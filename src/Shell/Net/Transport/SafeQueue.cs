namespace Corvane;

/// <summary>A first-in-first-out queue behind one lock, held for single operations only.</summary>
public sealed class SafeQueue<T>
{
    private readonly Queue<T> _queue = new();

    public int Count
    {
        get { lock (_queue) return _queue.Count; }
    }

    public void Enqueue(T item)
    {
        lock (_queue) _queue.Enqueue(item);
    }

    public bool TryDequeue(out T item)
    {
        lock (_queue) return _queue.TryDequeue(out item!);
    }

    /// <summary>Takes everything queued, in order; the array is always made, possibly empty.</summary>
    public bool TryDequeueAll(out T[] items)
    {
        lock (_queue)
        {
            items = _queue.ToArray();
            _queue.Clear();
            return items.Length > 0;
        }
    }

    /// <summary>Moves everything queued, in order, to the end of <paramref name="items"/>; allocates nothing once the list has grown.</summary>
    public bool TryDequeueAll(List<T> items)
    {
        lock (_queue)
        {
            if (_queue.Count == 0) return false;
            while (_queue.TryDequeue(out var item)) items.Add(item);
            return true;
        }
    }

    public void Clear()
    {
        lock (_queue) _queue.Clear();
    }
}
