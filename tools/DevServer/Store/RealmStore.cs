using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace DevServer.Store;

/// <summary>
/// The realm's database: one SQLite file in the DevServer's data folder (WAL journal), held by one
/// process at a time (a lock file beside it). The world keeps its state in memory; its changes arrive
/// here as <see cref="RealmOp"/>s and a writer thread commits each one in its own transaction, in the
/// order they were submitted, so a tick never waits on the disk. A committed operation survives the
/// process being killed; one that fails (a taken key, a row that is not there) is rolled back whole and
/// logged.
/// </summary>
public sealed class RealmStore : IRealmStore, IDisposable
{
    public const string FileName = "realm.db";
    /// <summary>Serials reserved in the database at a time; the store hands them out from memory.</summary>
    public const int SerialBlock = 1000;

    private readonly FileStream _lock;
    private readonly SqliteConnection _write;
    private readonly SqliteConnection _read;
    private readonly object _readGate = new();
    private readonly ConcurrentQueue<RealmOp> _queue = new();
    // The writer sleeps on this only when the queue is empty: a submit wakes it then, and costs no wake otherwise.
    private readonly SemaphoreSlim _wake = new(0);
    private int _writerIdle;
    private readonly Thread _writer;
    private readonly Dictionary<string, SqliteCommand> _commands = [];
    // The same commands by the change's column list itself (callers keep one list per statement), so a
    // change finds its command without making its shape's text.
    private readonly Dictionary<ShapeKey, SqliteCommand> _byColumns = [];
    // The writer's own statements for the same shapes: a change whose values they bind runs without allocating.
    private readonly Dictionary<string, Statement> _statements = [];
    private readonly Dictionary<ShapeKey, Statement> _statementsByColumns = [];
    private const int MaxColumnLists = 4096;
    private readonly Statement _stamp, _savepoint, _release, _rollbackTo;
    private readonly object _submitGate = new(), _doneGate = new(), _serialGate = new();
    private long _submitted, _done, _committed, _refused, _lastOp, _lastCommitted;
    private long _nextSerial, _serialEnd;
    private volatile bool _closed;

    public string FilePath { get; }
    /// <summary>The file did not exist (or was moved aside) and was made at this start.</summary>
    public bool Created { get; }
    public Action<string> Log { get; set; }
    public WriteLatency Latency { get; } = new();

    public long Committed => Interlocked.Read(ref _committed);
    public long Refused => Interlocked.Read(ref _refused);
    public long Pending => Interlocked.Read(ref _submitted) - Interlocked.Read(ref _done);
    /// <summary>The number of the last operation committed (this run or before).</summary>
    public long LastCommittedOp => Interlocked.Read(ref _lastCommitted);

    private RealmStore(string path, FileStream lockFile, SqliteConnection write, bool created, Action<string> log)
    {
        FilePath = path;
        _lock = lockFile;
        _write = write;
        Created = created;
        Log = log;
        using (var c = write.CreateCommand())
        {
            c.CommandText = "SELECT last_op, next_serial FROM realm_state WHERE id = 1";
            using var r = c.ExecuteReader();
            if (!r.Read()) throw new RealmStoreException($"DevServer: the realm database {path} has no state row; reset it (delete the file)");
            _lastOp = _lastCommitted = r.GetInt64(0);
            _nextSerial = _serialEnd = r.GetInt64(1);
        }
        var db = write.Handle!;
        _stamp = new Statement(db, "UPDATE realm_state SET last_op = $p0 WHERE id = 1", 1);
        // Each operation's savepoint, compiled once rather than from its text for every operation.
        _savepoint = new Statement(db, "SAVEPOINT op");
        _release = new Statement(db, "RELEASE op");
        _rollbackTo = new Statement(db, "ROLLBACK TO op");
        _read = Connect(path);
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "DevServer realm writer" };
        _writer.Start();
    }

    /// <summary>
    /// Opens (or makes) the realm database in <paramref name="dataDir"/> and brings its schema up to date.
    /// A damaged or foreign file is moved aside, said so in one line, and replaced by a fresh one; a
    /// file of a newer schema, or one another DevServer holds, is refused with a <see cref="RealmStoreException"/>.
    /// </summary>
    public static RealmStore Open(string dataDir, Action<string>? log = null)
    {
        log ??= Logging.ServerLog.Info;
        Directory.CreateDirectory(dataDir);
        var path = Path.GetFullPath(Path.Combine(dataDir, FileName));
        var lockFile = AcquireLock(path);
        SqliteConnection? conn = null;
        try
        {
            bool created = MoveAsideIfUnusable(path, log) || !File.Exists(path);
            conn = Connect(path);
            Exec(conn, "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL;");
            int version = SchemaVersion(conn);
            if (version > RealmSchema.Latest)
                throw new RealmStoreException($"DevServer: the realm database {path} has schema version {version}, "
                    + $"newer than this DevServer's {RealmSchema.Latest}; refused (start a newer DevServer, or reset it by deleting the file)");
            for (int v = version + 1; v <= RealmSchema.Latest; v++)
            {
                using var tx = conn.BeginTransaction();
                using (var c = conn.CreateCommand())
                {
                    c.Transaction = tx;
                    c.CommandText = RealmSchema.Migrations[v - 1];
                    c.ExecuteNonQuery();
                    c.CommandText = "INSERT INTO schema_version (version, applied) VALUES ($v, $t)";
                    c.Parameters.AddWithValue("$v", v);
                    c.Parameters.AddWithValue("$t", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
                    c.ExecuteNonQuery();
                }
                tx.Commit();
            }
            if (version < RealmSchema.Latest
                && version > 0) log($"DevServer: the realm database {path} was brought from schema version {version} to {RealmSchema.Latest}");
            return new RealmStore(path, lockFile, conn, created, log);
        }
        catch
        {
            conn?.Dispose();
            lockFile.Dispose();
            throw;
        }
    }

    private static FileStream AcquireLock(string path)
    {
        try
        {
            // FileShare.None takes an exclusive lock that the system drops when the process ends, even when it is killed.
            var s = new FileStream(path + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            s.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
            s.Write(pid);
            s.Flush();
            return s;
        }
        catch (IOException)
        {
            throw new RealmStoreException($"DevServer: the realm database {path} is in use by another DevServer; "
                + "refused (stop it, or give this one another --data folder)");
        }
    }

    /// <summary>True when the file was there but not a sound realm database: it is then moved aside with its journal.</summary>
    private static bool MoveAsideIfUnusable(string path, Action<string> log)
    {
        if (!File.Exists(path)) return false;
        string? problem = null, kind = "damaged";
        try
        {
            using var c = Connect(path);
            long appId = Scalar(c, "PRAGMA application_id");
            long tables = Scalar(c, "SELECT count(*) FROM sqlite_master");
            if (appId != RealmSchema.ApplicationId && !(appId == 0 && tables == 0))
            {
                kind = "foreign";
                problem = "not a realm database";
            }
            else
            {
                using var q = c.CreateCommand();
                q.CommandText = "PRAGMA quick_check";
                var result = Convert.ToString(q.ExecuteScalar(), CultureInfo.InvariantCulture);
                if (result != "ok") problem = "damaged (" + result + ")";
            }
        }
        catch (SqliteException e)
        {
            problem = "damaged (" + e.Message + ")";
        }
        if (problem is null) return false;
        var aside = $"{path}.{kind}-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        for (int n = 2; File.Exists(aside); n++) aside = $"{path}.{kind}-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{n}";
        File.Move(path, aside);
        foreach (var journal in new[] { "-wal", "-shm", "-journal" })
            if (File.Exists(path + journal)) File.Move(path + journal, aside + journal);
        log($"DevServer: the realm database {path} is {problem}; moved aside to {aside}, starting with a fresh one");
        return true;
    }

    private static SqliteConnection Connect(string path)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, Mode = SqliteOpenMode.ReadWriteCreate }.ToString(
            ));
        c.Open();
        Exec(c, "PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 5000;");
        return c;
    }

    private static int SchemaVersion(SqliteConnection c) =>
        Scalar(c, "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'schema_version'") == 0
            ? 0
            : (int)Scalar(c, "SELECT coalesce(max(version), 0) FROM schema_version");

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static long Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    // ------------------------------------------------------------------ operations

    public long Submit(RealmOp op)
    {
        lock (_submitGate)
        {
            ObjectDisposedException.ThrowIf(_closed, this);
            // Numbered and queued under one lock, so the numbers commit in rising order. A save that a later
            // one replaces takes no number: it leaves the stamp, and the page it is on, as they are.
            op.Number = op.Unnumbered ? _lastOp : ++_lastOp;
            op.QueuedAt = Stopwatch.GetTimestamp();
            Interlocked.Increment(ref _submitted);
            _queue.Enqueue(op);
            if (Interlocked.Exchange(ref _writerIdle, 0) == 1) _wake.Release();
            return op.Number;
        }
    }

    public long NextSerial()
    {
        lock (_serialGate)
        {
            if (_nextSerial >= _serialEnd)
            {
                // The reservation is queued ahead of every operation that can use its serials.
                _serialEnd += SerialBlock;
                Submit(new RealmOp("reserve serials", RowChange.Update("realm_state", ["id", "next_serial"], 1, _serialEnd)));
            }
            return _nextSerial++;
        }
    }

    public void Flush()
    {
        long target = Interlocked.Read(ref _submitted);
        // A short write is done within microseconds: look for it before sleeping on the writer's pulse.
        long until = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 5000;
        var spin = new SpinWait();
        while (Interlocked.Read(ref _done) < target && Stopwatch.GetTimestamp() < until) spin.SpinOnce(-1);
        if (Interlocked.Read(ref _done) >= target) return;
        lock (_doneGate)
            while (Interlocked.Read(ref _done) < target && _writer.IsAlive)
                Monitor.Wait(_doneGate, 100);
    }

    public void Read(string sql, Action<SqliteDataReader> row)
    {
        lock (_readGate)
        {
            using var cmd = _read.CreateCommand();
            cmd.CommandText = sql;
            using var r = cmd.ExecuteReader();
            while (r.Read()) row(r);
        }
    }

    private void WriteLoop()
    {
        var group = new List<RealmOp>(MaxGroup);
        while (true)
        {
            while (!_queue.IsEmpty)
            {
                while (group.Count < MaxGroup && _queue.TryDequeue(out var op)) group.Add(op);
                WriteGroup(group);
                Interlocked.Add(ref _done, group.Count);
                group.Clear();
                if (_queue.IsEmpty) lock (_doneGate) Monitor.PulseAll(_doneGate);
            }
            // Another operation often follows at once (a flushing caller's next one): look for it briefly before sleeping.
            long until = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 10000;
            var spin = new SpinWait();
            while (_queue.IsEmpty && !_closed && Stopwatch.GetTimestamp() < until) spin.SpinOnce(-1);
            if (!_queue.IsEmpty) continue;
            Volatile.Write(ref _writerIdle, 1);
            // Submitted between the last dequeue and the flag: take it without sleeping.
            if (!_queue.IsEmpty)
            {
                if (Interlocked.Exchange(ref _writerIdle, 0) == 0) _wake.Wait();
                continue;
            }
            if (_closed) return;
            _wake.Wait(100);
            Interlocked.Exchange(ref _writerIdle, 0);
        }
    }

    /// <summary>Operations queued at once share a commit (fewer journal writes under load); each is its own savepoint inside it, kept or rolled back
    /// whole.</summary>
    public const int MaxGroup = 256;

    private void WriteGroup(List<RealmOp> ops)
    {
        SqliteTransaction? tx = null;
        long last = 0;
        int kept = 0;
        try
        {
            tx = _write.BeginTransaction();
            foreach (var op in ops)
            {
                _savepoint.Run();
                try
                {
                    var changes = op.Changes;
                    for (int c = 0; c < changes.Count; c++)
                    {
                        var change = changes[c];
                        int rows = Run(change, tx);
                        if (change.Kind is RowChangeKind.Update or RowChangeKind.Delete && rows != 1)
                            throw new InvalidOperationException($"{change.Table}: no row {string.Join(", ", change.Values[..change.KeyColumns])} "
                                + $"to {change.Kind.ToString().ToLowerInvariant()}");
                    }
                    _release.Run();
                    if (!op.Unnumbered) last = op.Number;
                    kept++;
                }
                catch (Exception e) when (e is SqliteException or InvalidOperationException)
                {
                    _rollbackTo.Run();
                    _release.Run();
                    op.QueuedAt = 0;
                    Interlocked.Increment(ref _refused);
                    Log(op.Unnumbered
                        ? $"DevServer realm: the save '{op.Name}' after operation {op.Number} was refused and rolled back whole: {e.Message}"
                        : $"DevServer realm: operation {op.Number} '{op.Name}' was refused and rolled back whole: {e.Message}");
                }
            }
            // Only numbered operations move the stamp: a commit of saves alone writes their rows' pages and nothing more.
            if (last > 0) _stamp.Run(last);
            tx.Commit();
            if (last > 0) Interlocked.Exchange(ref _lastCommitted, last);
            Interlocked.Add(ref _committed, kept);
            long now = Stopwatch.GetTimestamp();
            foreach (var op in ops)
                if (op.QueuedAt != 0) Latency.Add((now - op.QueuedAt) * 1000.0 / Stopwatch.Frequency);
        }
        catch (SqliteException e)
        {
            // The commit itself failed (disk full, the file gone): none of these operations is in.
            try { tx?.Rollback(); } catch (SqliteException) { }
            Interlocked.Add(ref _refused, kept);
            Log($"DevServer realm: operations {ops[0].Number} to {ops[^1].Number} could not be committed and are not in the database: {e.Message}");
        }
        finally
        {
            tx?.Dispose();
        }
        // Last: a maker may fill an operation again as soon as it has it back.
        foreach (var op in ops) op.Written?.Invoke(op);
    }

    /// <summary>Runs one change: through the writer's own statement when it binds every value, else through a command.</summary>
    private int Run(RowChange change, SqliteTransaction tx)
    {
        var values = change.Values;
        bool plain = true;
        for (int i = 0; i < values.Length && plain; i++) plain = Statement.Binds(values[i]);
        if (plain) return StatementOf(change).Run(values);
        var cmd = Command(change);
        cmd.Transaction = tx;
        for (int i = 0; i < values.Length; i++) cmd.Parameters[i].Value = values[i] is RealmText text ? text.ToString() : values[i] ?? DBNull.Value;
        return cmd.ExecuteNonQuery();
    }

    private Statement StatementOf(RowChange change)
    {
        var key = new ShapeKey(change.Kind, change.Table, change.KeyColumns, change.Columns);
        if (_statementsByColumns.TryGetValue(key, out var st)) return st;
        var shape = change.Shape;
        if (!_statements.TryGetValue(shape, out st)) _statements[shape] = st = new Statement(_write.Handle!, change.Sql(), change.Columns.Length);
        if (_statementsByColumns.Count < MaxColumnLists) _statementsByColumns[key] = st;
        return st;
    }

    /// <summary>
    /// A statement of the writer's stepped through the library's own calls: binding and running it
    /// allocates nothing, where a command's run makes a reader and a binder for each value. Values it
    /// does not bind exactly as a command would (NaN, dates, enums ...) go through a command instead.
    /// </summary>
    private sealed class Statement : IDisposable
    {
        private readonly sqlite3 _db;
        private readonly sqlite3_stmt _stmt;
        // Where each value goes ("$p0", "$p1" ... in the order of the change's columns, wherever the text names them).
        private readonly int[] _index;

        public Statement(sqlite3 db, string sql, int values = 0)
        {
            _db = db;
            int rc = raw.sqlite3_prepare_v2(db, sql, out _stmt);
            if (rc != raw.SQLITE_OK) Throw(rc);
            _index = new int[values];
            for (int i = 0; i < values; i++) _index[i] = raw.sqlite3_bind_parameter_index(_stmt, "$p" + i.ToString(CultureInfo.InvariantCulture));
        }

        public static bool Binds(object? v) => v switch
        {
            null or DBNull or bool or byte or short or int or long => true,
            double d => !double.IsNaN(d),
            float f => !float.IsNaN(f),
            string or byte[] or RealmText => true,
            _ => false,
        };

        public int Run() => Step();

        public int Run(long value)
        {
            raw.sqlite3_bind_int64(_stmt, _index[0], value);
            return Step();
        }

        public int Run(object?[] values)
        {
            for (int i = 0; i < values.Length; i++)
            {
                int at = _index[i];
                _ = values[i] switch
                {
                    null or DBNull => raw.sqlite3_bind_null(_stmt, at),
                    long l => raw.sqlite3_bind_int64(_stmt, at, l),
                    int n => raw.sqlite3_bind_int64(_stmt, at, n),
                    bool b => raw.sqlite3_bind_int64(_stmt, at, b ? 1 : 0),
                    short n => raw.sqlite3_bind_int64(_stmt, at, n),
                    byte n => raw.sqlite3_bind_int64(_stmt, at, n),
                    double d => raw.sqlite3_bind_double(_stmt, at, d),
                    float f => raw.sqlite3_bind_double(_stmt, at, f),
                    string t => raw.sqlite3_bind_text16(_stmt, at, t.AsSpan()),
                    // Bound from its own bytes (copied by the library); an empty one as an empty string is, not as a null.
                    RealmText t => t.Length > 0 ? raw.sqlite3_bind_text(_stmt, at, t.Utf8) : raw.sqlite3_bind_text16(_stmt, at, string.Empty.AsSpan()),
                    byte[] a => raw.sqlite3_bind_blob(_stmt, at, a),
                    var other => throw new InvalidOperationException("a value of " + other.GetType().Name + " is bound by a command"),
                };
            }
            return Step();
        }

        /// <summary>The rows the statement changed; a refusal (a taken key, a broken reference) throws as a command's run does.</summary>
        private int Step()
        {
            try
            {
                int rc = raw.sqlite3_step(_stmt);
                if (rc != raw.SQLITE_DONE && rc != raw.SQLITE_ROW) Throw(rc);
                return raw.sqlite3_changes(_db);
            }
            finally
            {
                raw.sqlite3_reset(_stmt);
                raw.sqlite3_clear_bindings(_stmt);
            }
        }

        private void Throw(int rc) =>
            throw new SqliteException($"SQLite Error {rc}: '{raw.sqlite3_errmsg(_db).utf8_to_string()}'.", rc, raw.sqlite3_extended_errcode(_db));

        public void Dispose() => _stmt.Dispose();
    }

    private readonly record struct ShapeKey(RowChangeKind Kind, string Table, int KeyColumns, string[] Columns)
    {
        public bool Equals(ShapeKey o) => Kind == o.Kind && KeyColumns == o.KeyColumns && ReferenceEquals(Columns, o.Columns) && Table == o.Table;
        public override int GetHashCode() => HashCode.Combine(Kind, KeyColumns, System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Columns), Table);
    }

    private SqliteCommand Command(RowChange change)
    {
        var key = new ShapeKey(change.Kind, change.Table, change.KeyColumns, change.Columns);
        if (_byColumns.TryGetValue(key, out var cmd)) return cmd;
        var shape = change.Shape;
        if (!_commands.TryGetValue(shape, out cmd))
        {
            cmd = _write.CreateCommand();
            cmd.CommandText = change.Sql();
            for (int i = 0; i < change.Columns.Length; i++) cmd.Parameters.Add(new SqliteParameter("$p" + i.ToString(CultureInfo.InvariantCulture), null));
            cmd.Prepare();
            _commands[shape] = cmd;
        }
        // A caller that makes a new column list for every change finds its command by the shape's text.
        if (_byColumns.Count < MaxColumnLists) _byColumns[key] = cmd;
        return cmd;
    }

    /// <summary>Writes what is queued, then closes the file and lets another process have it.</summary>
    public void Dispose()
    {
        if (_closed) return;
        lock (_submitGate) _closed = true;
        _wake.Release();
        _writer.Join();
        foreach (var c in _commands.Values) c.Dispose();
        foreach (var st in _statements.Values) st.Dispose();
        _stamp.Dispose();
        _savepoint.Dispose(); _release.Dispose(); _rollbackTo.Dispose();
        lock (_readGate) _read.Dispose();
        _write.Dispose();
        _wake.Dispose();
        _lock.Dispose();
    }
}
