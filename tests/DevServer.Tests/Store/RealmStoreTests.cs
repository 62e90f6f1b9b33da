/*
 * Exercises the realm's SQLite store on real files: schema set-up, all-or-nothing operations,
 * stored value types, operation and serial numbers, and what opening does with a damaged, foreign,
 * newer or already opened file. The tests share the folder _dir for the database and _log for the
 * store's messages. Submit only queues an operation for a writer, so a test calls Flush, or
 * disposes the store, before it looks at rows. A restart is played by disposing one store and
 * opening another on the same folder, which admits one open store at a time.
 */
using DevServer.Store;
using Microsoft.Data.Sqlite;

namespace DevServer.Tests.Store;

/// <summary>
/// xUnit makes a new instance for each test and each theory row, so the folder and the log start
/// unused, and Dispose runs after each one.
/// </summary>
public sealed class RealmStoreTests : ServerTest, IDisposable
{
    /// <summary>
    /// The folder is only named here. Open makes it when it is missing; a test that writes a file
    /// before any store opens has to create it first.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gc-realm-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _log = [];
    private string File_ => Path.Combine(_dir, RealmStore.FileName);

    /// <summary>
    /// A folder that was never made, or a file still held, raises an IOException and must not fail
    /// a test that passed. Other exceptions still come through.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>
    /// Each call opens the same folder and log, so the caller has to dispose the earlier store
    /// first, or Open throws.
    /// </summary>
    private RealmStore Open() => RealmStore.Open(_dir, _log.Add);

    /// <summary>
    /// Values match the column names by position. The account is upserted, so "a" may exist
    /// already, while the role is a plain insert that needs an id not yet used. The account comes
    /// first.
    /// </summary>
    private static RealmOp Role(int id, string name) => new("role",
        RowChange.Upsert("role_accounts", ["name", "safe_salt", "safe_hash", "safe_iterations", "last_choose", "pay_code", "pay_days"], "a", new byte[1],
            new byte[1], 1, 0, 0, 0),
        RowChange.Insert("roles", ["id", "account", "name", "sex", "face", "hair", "level", "map", "has_place", "x", "y", "z", "minutes", "last_date"], id,
            "a", name, 1, 1, 1, 1, 1, 0, 0.0, 0.0, 0.0, 0, 0));

    /// <summary>
    /// The owner must be a role already stored and the slot free for that owner, or the whole
    /// operation around this row is refused.
    /// </summary>
    private static RowChange Item(long serial, int owner, int slot, int count = 1) =>
        RowChange.Insert("items", ["serial", "owner", "container", "slot", "type_id", "count"], serial, owner, 0, slot, 7, count);

    /// <summary>
    /// The callback overwrites n for each row: no row gives 0, and with several rows the last one
    /// wins.
    /// </summary>
    private static long Count(RealmStore s, string sql)
    {
        long n = 0;
        s.Read(sql, r => n = r.GetInt64(0));
        return n;
    }

    [Fact]
    public void Migrations_run_once_and_leave_the_columns_operations_may_name()
    {
        using (var s = Open())
        {
            Assert.True(s.Created);
            // The table holds one row per schema step, so its count equals Latest. The same count
            // after reopening shows that no step ran twice.
            Assert.Equal(RealmSchema.Latest, Count(s, "SELECT count(*) FROM schema_version"));
            // The comparison is ordered, so a schema step that adds a column needs that column at
            // the same place in RealmSchema.Tables.
            foreach (var (table, columns) in RealmSchema.Tables)
            {
                var actual = new List<string>();
                s.Read($"SELECT name FROM pragma_table_info('{table}')", r => actual.Add(r.GetString(0)));
                Assert.Equal(columns, actual);
            }
            // In this mode SQLite keeps -wal and -shm files beside the database, which is why
            // later tests filter those names out.
            Assert.Equal("wal", ReadMode(s));
        }
        using var again = Open();
        Assert.False(again.Created);
        Assert.Equal(RealmSchema.Latest, Count(again, "SELECT count(*) FROM schema_version"));
        // Names are checked while the row change is built: both calls throw with no store
        // involved, so such an operation never reaches the queue.
        Assert.Throws<ArgumentException>(() => RowChange.Update("items", ["serial", "colour"], 1, 2));
        Assert.Throws<ArgumentException>(() => RowChange.Delete("items; DROP TABLE roles", "serial", 1));
    }

    private static string ReadMode(RealmStore s)
    {
        string mode = "";
        s.Read("PRAGMA journal_mode", r => mode = r.GetString(0));
        return mode;
    }

    [Fact]
    public void An_operation_is_written_whole_or_not_at_all()
    {
        using var s = Open();
        s.Submit(Role(10, "Alpha"));
        s.Submit(new RealmOp("two items", Item(1, 10, 0), Item(2, 10, 1)));
        // Each of these breaks on its last row: nothing of it may stay.
        s.Submit(new RealmOp("slot taken", Item(3, 10, 5), Item(4, 10, 1)));
        // The update to count 9 succeeds before serial 2 proves taken. Item 1 showing count 1 at
        // the end proves that the update was undone.
        s.Submit(new RealmOp("serial taken", RowChange.Update("items", ["serial", "count"], 1, 9), Item(2, 10, 6)));
        // An update that matches no row counts as a failure: serial 99 does not exist, so the
        // deletion of item 2 has to be undone.
        s.Submit(new RealmOp("item gone", RowChange.Delete("items", "serial", 2), RowChange.Update("items", ["serial", "count"], 99, 5)));
        s.Submit(new RealmOp("no owner", Item(5, 20, 0)));
        // This shows that the writer carries on after four refusals, and it can only succeed if
        // item 2 survived the deletion above.
        s.Submit(new RealmOp("after", RowChange.Update("items", ["serial", "slot"], 2, 3)));
        s.Flush();
        Assert.Equal(4, s.Refused);
        var rows = new List<(long, int, int)>();
        s.Read("SELECT serial, slot, count FROM items ORDER BY serial", r => rows.Add((r.GetInt64(0), r.GetInt32(1), r.GetInt32(2))));
        Assert.Equal([(1L, 0, 1), (2L, 3, 1)], rows);
        Assert.Equal(4, _log.Count(l => l.Contains("refused and rolled back whole", StringComparison.Ordinal)));
        // The number of the last committed operation is also kept in the database, and the two
        // must agree once the queue is empty.
        Assert.Equal(s.LastCommittedOp, Count(s, "SELECT last_op FROM realm_state"));
    }

    [Fact]
    public void Moves_written_while_others_are_queued_leave_every_item_where_memory_has_it_and_a_steady_move_makes_nothing()
    {
        using var s = Open();
        s.Submit(Role(10, "Alpha"));
        s.Submit(new RealmOp("second", RowChange.Insert("roles", ["id", "account", "name", "sex", "face", "hair", "level", "map", "has_place", "x",
            "y", "z", "minutes", "last_date"], 20, "a", "Beta", 1, 1, 1, 1, 1, 0, 0.0, 0.0, 0.0, 0, 0)));
        var items = new DevServer.World.Items.RealmItems(s);
        int[] owners = [10, 20];
        // Each owner gets 20 stacks, types 1000 to 1019 with counts 1 to 20, so a stack written to
        // the wrong row shows in the comparison. An operation number other than 0 means the grant
        // was accepted.
        foreach (var o in owners) Assert.NotEqual(0, items.Grant(o, [.. Enumerable.Range(0, 20).Select(k => (1000 + k, 1 + k))]));
        var serials = owners.SelectMany(items.Of).Select(i => i.Serial).ToArray();
        // The fixed seed repeats the same sequence of moves on each run.
        var rnd = new Random(5);
        // Moves and hand-overs submitted faster than the writer takes them: operations given back are filled again while others wait.
        for (int k = 0; k < 3000; k++)
        {
            int owner = owners[rnd.Next(2)];
            long serial = serials[rnd.Next(serials.Length)];
            // The free slot is asked for each round from memory, which already has the earlier
            // moves even if the writer has not reached them.
            int slot = items.FreeSlot(owner);
            long op = items.Find(serial)!.Owner == owner ? items.Move(serial, owner, 0, slot) : items.Move(serial, owner, 0, slot, "give item");
            Assert.NotEqual(0, op);
        }
        s.Flush();
        Assert.Equal(0, s.Refused);
        var rows = new List<(long, int, int, int, int)>();
        s.Read("SELECT serial, owner, container, slot, count FROM items ORDER BY serial",
            r => rows.Add((r.GetInt64(0), r.GetInt32(1), r.GetInt32(2), r.GetInt32(3), r.GetInt32(4))));
        // Both sides are ordered by serial, so the lists match only if the file agrees with memory
        // on owner, container, slot and count for each item.
        Assert.Equal(serials.Order().Select(x => items.Find(x)!).Select(i => (i.Serial, i.Owner, i.Container, i.Slot, i.Count)), rows);

        // Each step's own count, so that a failure says whether the move or the wait for the writer made
        // them, and whether a collection ran meanwhile. A thread's first wait that sleeps makes the runtime's
        // wait record for it (2 KB, once), and the counter is not exact under load: a window that allocated
        // is run once more.
        var moved = new long[100];
        // The arrays are made outside the window, since an allocation inside it would be counted.
        var flushed = new long[100];
        // Returns null if this thread allocated nothing over 100 moves, or else a text with the
        // bytes per step. The counter covers the calling thread alone, so what the writer's thread
        // allocates is not seen.
        string? Window()
        {
            int collections = GC.CollectionCount(0);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int k = 0; k < 100; k++)
            {
                long serial = serials[k % serials.Length];
                var item = items.Find(serial)!;
                long start = GC.GetAllocatedBytesForCurrentThread();
                items.Move(serial, item.Owner, 0, items.FreeSlot(item.Owner));
                long mid = GC.GetAllocatedBytesForCurrentThread();
                // Waiting in each step leaves the queue empty for the next move and keeps the cost
                // of the wait apart from that of the move.
                s.Flush();
                (moved[k], flushed[k]) = (mid - start, GC.GetAllocatedBytesForCurrentThread() - mid);
            }
            // The total is read before the query and the strings below, which allocate themselves.
            long made = GC.GetAllocatedBytesForCurrentThread() - before;
            if (made == 0) return null;
            var steps = Enumerable.Range(0, 100).Where(k => moved[k] != 0 || flushed[k] != 0).Select(k => $"step {k}: move {moved[k]}, flush {flushed[k]}");
            return $"{made} bytes; {GC.CollectionCount(0) - collections} collections meanwhile; {string.Join(", ", steps)}";
        }
        // One window without allocations is enough to pass; the test fails only if both allocated.
        if (Window() is not { } first) return;
        if (Window() is { } second) Assert.Fail($"first window: {first}; second window: {second}");
    }

    [Fact]
    public void Values_are_stored_as_a_command_stores_them()
    {
        // Later checks name values by position: index 8 is the empty text and index 11 the empty
        // blob, so a value put in before them shifts those keys.
        object?[] values = [7, 1L << 40, true, (short)-3, (byte)200, 1.5, 2.25f, "text", "", "\u00e9\u4e2d", new byte[] { 1, 0, 2 }, Array.Empty<byte>(),
            DateTime.UnixEpoch, ERowKind.Second];
        // No Flush is needed, because disposing the store at the end of the block writes what is
        // still queued.
        using (var s = Open())
            for (int i = 0; i < values.Length; i++) s.Submit(new RealmOp("value", RowChange.Insert("realm_meta", ["key", "value"], "store." + i, values[i])));
        // Without pooling, disposing the connection closes its file handle, which would otherwise
        // stay open and could stop the folder from being deleted.
        using var c = new SqliteConnection($"Data Source={File_};Pooling=False");
        c.Open();
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "INSERT INTO realm_meta (key, value) VALUES ($k, $v)";
            // $v is given no type, so the library infers one from each value in turn; that makes
            // the command the yardstick for the store.
            var (k, v) = (cmd.Parameters.Add("$k", SqliteType.Text), cmd.Parameters.Add(new SqliteParameter("$v", null)));
            for (int i = 0; i < values.Length; i++) { (k.Value, v.Value) = ("command." + i, values[i]); cmd.ExecuteNonQuery(); }
        }
        string Stored(string key)
        {
            using var q = c.CreateCommand();
            // typeof and quote together tell apart values that would read alike, such as integer 1
            // and real 1.0, or an empty text and an empty blob.
            q.CommandText = "SELECT typeof(value) || ':' || quote(value) FROM realm_meta WHERE key = $k";
            q.Parameters.AddWithValue("$k", key);
            return (string)q.ExecuteScalar()!;
        }
        for (int i = 0; i < values.Length; i++) Assert.Equal(Stored("command." + i), Stored("store." + i));
        Assert.Equal("text:''", Stored("store.8"));
        Assert.Equal("blob:X''", Stored("store.11"));
        // A text kept as UTF-8 (an operation filled again) is stored as its string is, an empty one too.
        string[] texts = ["text", "", "\u00e9\u4e2d", "12 3"];
        using (var s = Open())
            for (int i = 0; i < texts.Length; i++)
            {
                // The bytes can outnumber the characters: the third text has 2 characters in 5
                // bytes, and must be read back as 2 characters.
                var text = new RealmText(2).Set(System.Text.Encoding.UTF8.GetBytes(texts[i]));
                s.Submit(new RealmOp("value", RowChange.Insert("realm_meta", ["key", "value"], "utf8." + i, text)));
            }
        Assert.Equal(texts.Select(t => $"text:'{t}'"), texts.Select((_, i) => Stored("utf8." + i)));

        // What a command refuses, the store refuses: a null for a column that takes none, a NaN.
        using var again = Open();
        again.Submit(new RealmOp("null", RowChange.Insert("realm_meta", ["key", "value"], "null", null)));
        again.Submit(new RealmOp("nan", RowChange.Insert("realm_meta", ["key", "value"], "nan", double.NaN)));
        again.Flush();
        // Submit does not throw for a bad value; the refusal shows in the counter once the writer
        // has reached the operation.
        Assert.Equal(2, again.Refused);
    }

    /// <summary>
    /// Second has the value 1, and an enum is stored as its number.
    /// </summary>
    private enum ERowKind { First, Second }

    [Fact]
    public void Saves_that_take_no_number_leave_the_stamp_and_numbers_go_on_across_restarts()
    {
        long first;
        using (var s = Open())
        {
            s.Submit(Role(10, "Alpha"));
            first = s.Submit(new RealmOp("item", Item(1, 10, 0)));
            s.Flush();
            // An unnumbered save uses up no number: Submit returns the last one given, and last_op
            // in the file stays as it was.
            var place = new RealmOp("place", RowChange.Update("roles", ["id", "x"], 10, 5.0)) { Unnumbered = true };
            Assert.Equal(first, s.Submit(place));
            s.Flush();
            Assert.Equal((5L, first), (Count(s, "SELECT x FROM roles WHERE id = 10"), Count(s, "SELECT last_op FROM realm_state")));
            // A refused save says so and moves nothing.
            s.Submit(new RealmOp("place", RowChange.Update("roles", ["id", "x"], 20, 1.0)) { Unnumbered = true });
            // Two unnumbered saves lie between, one of them refused for the missing role 20, yet
            // the next number is first + 1.
            Assert.Equal(first + 1, s.Submit(new RealmOp("item", Item(2, 10, 1))));
            s.Flush();
            Assert.Equal((1L, first + 1, first + 1), (s.Refused, s.LastCommittedOp, Count(s, "SELECT last_op FROM realm_state")));
            Assert.Contains(_log, l => l.Contains($"the save 'place' after operation {first}", StringComparison.Ordinal));
        }
        using var again = Open();
        // The new store takes up the count from the file: first and first + 1 are used, so first +
        // 2 follows.
        Assert.Equal(first + 2, again.Submit(new RealmOp("item", Item(3, 10, 2))));
    }

    [Fact]
    public void Serials_are_never_issued_twice_across_restarts()
    {
        var seen = new HashSet<long>();
        for (int start = 0; start < 3; start++)
        {
            // The store is disposed at the end of each round, which makes the restart. Seven
            // serials more than a block force a second block to be opened and left mostly unused.
            using var s = Open();
            // Part of a block, then a restart: the rest of the block is skipped, not reissued.
            for (int i = 0; i < RealmStore.SerialBlock + 7; i++) Assert.True(seen.Add(s.NextSerial()));
        }
        using var last = Open();
        Assert.True(last.NextSerial() > seen.Max());
    }

    /// <summary>
    /// The first value is the word expected in the name of the file put aside, the second the way
    /// the file is spoilt; two ways share "damaged".
    /// </summary>
    public static TheoryData<string, string> Unusable => new()
    {
        { "damaged", "garbage" },
        { "damaged", "torn" },
        { "foreign", "foreign" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void A_damaged_or_foreign_file_is_moved_aside_with_one_line_and_a_fresh_one_made(string kind, string how)
    {
        Directory.CreateDirectory(_dir);
        if (how == "garbage") File.WriteAllText(File_, "this is not a database, but it is somebody's file");
        else if (how == "foreign")
        {
            using var c = new SqliteConnection($"Data Source={File_};Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "CREATE TABLE notes (t TEXT); INSERT INTO notes VALUES ('keep me');";
            cmd.ExecuteNonQuery();
        }
        else
        {
            // The block closes the store, so that the role is written and the file released before
            // its bytes are changed.
            using (var s = Open()) { s.Submit(Role(10, "Alpha")); }
            // A torn write: the second page overwritten with noise.
            var bytes = File.ReadAllBytes(File_);
            // Bytes 4096 to 8191 are overwritten, or fewer if the file ends sooner. The first page
            // with the SQLite header stays whole, so the header alone does not give the damage
            // away.
            new Random(5).NextBytes(bytes.AsSpan(4096, Math.Min(4096, bytes.Length - 4096)));
            File.WriteAllBytes(File_, bytes);
            // The first store's messages are dropped, since the check below expects a single line
            // from the next opening.
            _log.Clear();
        }
        var original = File.ReadAllBytes(File_);
        using (var fresh = Open())
        {
            Assert.True(fresh.Created);
            Assert.Equal(0, Count(fresh, "SELECT count(*) FROM roles"));
            fresh.Submit(Role(20, "Beta"));
        }
        var line = Assert.Single(_log);
        Assert.Contains($"is {(kind == "foreign" ? "not a realm database" : "damaged")}", line, StringComparison.Ordinal);
        // The name must carry the kind; -wal and -shm companions may lie beside it and are not
        // counted.
        var aside = Assert.Single(Directory.GetFiles(_dir, $"{RealmStore.FileName}.{kind}-*"),
            f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
        Assert.Contains(aside, line, StringComparison.Ordinal);
        Assert.Equal(original, File.ReadAllBytes(aside));
    }

    [Fact]
    public void A_newer_schema_is_refused_and_left_as_it_is()
    {
        using (var s = Open()) { }
        using (var c = new SqliteConnection($"Data Source={File_};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"INSERT INTO schema_version VALUES ({RealmSchema.Latest + 1}, 'later')";
            cmd.ExecuteNonQuery();
        }
        // Read once the connection is closed, so that the later comparison covers the inserted
        // version row and shows that the refused opening wrote nothing.
        var before = File.ReadAllBytes(File_);
        var e = Assert.Throws<RealmStoreException>(Open);
        Assert.Contains($"schema version {RealmSchema.Latest + 1}, newer than this DevServer's {RealmSchema.Latest}", e.Message, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(File_));
        // One match means the database alone: a newer file is not put aside as a damaged one is.
        Assert.Single(Directory.GetFiles(_dir, RealmStore.FileName + "*"),
            f => !f.EndsWith(".lock", StringComparison.Ordinal) && !f.EndsWith("-wal", StringComparison.Ordinal)
            && !f.EndsWith("-shm", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_server_on_the_same_folder_is_refused_until_the_first_lets_go()
    {
        using (var first = Open())
        {
            var e = Assert.Throws<RealmStoreException>(Open);
            Assert.Contains("in use by another DevServer", e.Message, StringComparison.Ordinal);
            // The refused second opening must not disturb the first store, which still takes an
            // operation; the count below finds its row.
            first.Submit(Role(10, "Alpha"));
        }
        using var later = Open();
        Assert.Equal(1, Count(later, "SELECT count(*) FROM roles"));
    }
}
