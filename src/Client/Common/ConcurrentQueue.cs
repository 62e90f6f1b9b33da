namespace Client.Common;

/// <summary>
/// A first-in, first-out queue that any thread may use: every operation holds one lock for its
/// whole duration and never calls out while holding it. No blocking wait: consumers drain with
/// <see cref="TryDequeue"/> until it returns false.
/// </summary>
public class ConcurrentQueue<T>
{
    private readonly Queue<T> _inner = new();
    private readonly object _obj = new();

    public void Enqueue(T item)
    {
        lock (_obj) _inner.Enqueue(item);
    }

    /// <summary>Takes the head; false with the default value when the queue is empty.</summary>
    public bool TryDequeue(out T item)
    {
        lock (_obj)
        {
            if (_inner.Count > 0)
            {
                item = _inner.Dequeue();
                return true;
            }
        }
        item = default!;
        return false;
    }

    /// <summary>A snapshot: another thread may change the queue right after it is read.</summary>
    public int Count
    {
        get { lock (_obj) return _inner.Count; }
    }

    public void Clear()
    {
        lock (_obj) _inner.Clear();
    }
}
