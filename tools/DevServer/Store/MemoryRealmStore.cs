namespace DevServer.Store;

/// <summary>
/// The realm store of a world made without a database (tests, benchmarks, the load tool): operations
/// are numbered and counted but kept nowhere beyond the last few (so a test can see what an area
/// submitted), serials count up, and reads find no rows.
/// </summary>
public sealed class MemoryRealmStore : IRealmStore
{
    private const int Kept = 1000;
    private readonly Queue<RealmOp> _recent = new();
    private long _ops, _serial;

    /// <summary>Operations submitted so far.</summary>
    public long Submitted => Interlocked.Read(ref _ops);

    /// <summary>The last operations submitted (at most a thousand), oldest first.</summary>
    public RealmOp[] Recent() { lock (_recent) return [.. _recent]; }

    public long Submit(RealmOp op)
    {
        ArgumentNullException.ThrowIfNull(op);
        lock (_recent)
        {
            op.Number = ++_ops;
            _recent.Enqueue(op);
            if (_recent.Count > Kept) _recent.Dequeue();
            return op.Number;
        }
    }

    public long NextSerial() => Interlocked.Increment(ref _serial);

    public void Read(string sql, Action<Microsoft.Data.Sqlite.SqliteDataReader> row) { }

    public void Flush() { }
}
