namespace DevServer.Store;

/// <summary>
/// What the realm's areas use of the database: operations queued for the writer (the caller never waits
/// on the disk), item serials, and reads at start. <see cref="RealmStore"/> is the one implementation.
/// </summary>
public interface IRealmStore
{
    /// <summary>Queues the operation; returns its number. Safe from any thread.</summary>
    long Submit(RealmOp op);

    /// <summary>A fresh item serial, never issued before (also across restarts). Safe from any thread.</summary>
    long NextSerial();

    /// <summary>Runs a query and calls <paramref name="row"/> for each row (reads of the start, off the tick).</summary>
    void Read(string sql, Action<Microsoft.Data.Sqlite.SqliteDataReader> row);

    /// <summary>Waits until every operation submitted so far is committed or refused.</summary>
    void Flush();
}
