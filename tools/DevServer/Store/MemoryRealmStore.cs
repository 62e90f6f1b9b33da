namespace DevServer.Store;

/// <summary>
/// The realm store of a world made without a database (tests, benchmarks, the load tool): operations
/// are numbered and counted but kept nowhere beyond the last few (so a test can see what an area
/// submitted), serials count up, and reads find no rows. An operation its maker fills again is given back
/// at once, as the writer gives it back after its commit (it reads nothing of it after), and is not kept.
/// </summary>
public sealed class MemoryRealmStore : IRealmStore
{
    private const int Kept = 1000;
    private readonly Queue<RealmOp> _recent = new();
    private long _ops, _serial;

    /// <summary>Operations submitted so far.</summary>
    public long Submitted => Interlocked.Read(ref _ops);

    /// <summary>The last operations submitted (at most a thousand, those given back apart), oldest first.</summary>
    public RealmOp[] Recent() { lock (_recent) return [.. _recent]; }

    public long Submit(RealmOp op)
    {
        ArgumentNullException.ThrowIfNull(op);
        long number;
        lock (_recent)
        {
            op.Number = number = ++_ops;
            if (op.Written is null)
            {
                _recent.Enqueue(op);
                if (_recent.Count > Kept) _recent.Dequeue();
            }
        }
        // Outside the lock: the maker takes its own lock to keep it.
        op.Written?.Invoke(op);
        return number;
    }

    public long NextSerial() => Interlocked.Increment(ref _serial);

    public void Read(string sql, Action<Microsoft.Data.Sqlite.SqliteDataReader> row) { }

    public void Flush() { }
}
