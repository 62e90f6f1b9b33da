using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using DevServer.Logging;
using DevServer.Login;
using DevServer.Store;

namespace DevServer;

public static class Program
{
    /// <summary>
    /// Serves the login lines, the gate, the world and the update server over the realm database of
    /// the data folder until SIGINT or SIGTERM, or runs an operator command (accounts, backup); see
    /// --help. A start that cannot go on (a port taken, a folder that cannot be written, a database
    /// held by another server or of a newer schema) says why in one line, exits with 2 and leaves no
    /// new file behind.
    /// </summary>
    public static int Main(string[] args)
    {
        var cmd = ServerCommandLine.Parse(args, Console.Out, Console.Error);
        if (cmd.Exit is { } exit) return exit;
        if (cmd.Command != "serve") return Operator.RealmAdmin.Run(cmd, Console.Out, Console.Error);
        try { return Serve(cmd.Options); }
        finally { ServerLog.Close(); }
    }

    private static int Serve(ServerOptions o)
    {
        if (Preflight(o) is { } fault)
        {
            Console.Error.WriteLine("DevServer: " + fault);
            return ServerCommandLine.UsageExit;
        }
        var started = Stopwatch.StartNew();
        bool madeFolder = !Directory.Exists(o.DataFolder);
        var dbPath = Path.Combine(o.DataFolder, RealmStore.FileName);
        var before = RealmFiles(dbPath).Where(File.Exists).ToHashSet();
        RealmStore realm;
        try
        {
            realm = RealmStore.Open(o.DataFolder);
            XmlImport.Run(realm, o.AccountsFile, o.DataFolder, o.SafeCode);
        }
        catch (Exception e) when (e is RealmStoreException or IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            RemoveNew(o.DataFolder, before, madeFolder);
            Console.Error.WriteLine(e is RealmStoreException ? e.Message
                : $"DevServer: the realm database in {Path.GetFullPath(o.DataFolder)} cannot be opened ({e.Message}); give another folder with --data");
            return ServerCommandLine.UsageExit;
        }
        var logs = Path.Combine(o.DataFolder, "logs");
        var logsBefore = Directory.Exists(logs) ? Directory.GetFiles(logs).ToHashSet() : null;
        ServerLog.OpenFile(logs);
        if (!o.IsLoopbackOnly)
            ServerLog.Warn($"DevServer: listening on {o.BindAddress}, reachable from other machines: "
                + "the link is obscured, not encrypted; anyone on the way can read and change it");
        ServerLog.Info($"DevServer realm database {realm.FilePath}{(realm.Created ? " (new)" : "")}");

        LoginService? login = null;
        World.Service.WorldHost? world = null;
        World.Items.ItemHook? hook = null;
        Update.UpdateServer? update = null;
        try
        {
            login = new LoginService(new LoginServiceOptions
            {
                LoginPorts = o.LoginPorts, GatePort = o.GatePort, GateHost = o.AdvertisedHost, BindAddress = o.BindAddress,
                AccountsFile = o.AccountsFile, SeedAccount = o.SeedAccount, SeedPassword = o.SeedPassword, Realm = realm,
            });
            foreach (var (name, password) in o.AddAccounts)
            {
                if (string.IsNullOrWhiteSpace(name) || string.IsNullOrEmpty(password)) continue;
                login.Accounts.Add(name, password);
                ServerLog.Info($"DevServer: account '{name}' added");
            }
            var roles = Roles.RoleServiceOptions.Start(o, login.Gate, realm);
            world = World.Service.WorldHost.Start(o, login.Gate, roles, realm);
            ServerLog.Info($"DevServer login lines on {o.BindAddress}:{string.Join(",", login.LoginServers.Select(l => l.Port))}, gate on {login.Gate.Port}");
            if (o.ItemHookPort is { } hookPort)
            {
                // A test tool's hook: never reachable from another machine, whatever --bind says.
                hook = new World.Items.ItemHook(world.World, new World.Items.RealmItems(realm), hookPort);
                ServerLog.Info($"DevServer item hook (for test tools) on 127.0.0.1:{hook.Port}");
            }
            update = Update.UpdateServerOptions.Start(o);
            var status = new StatusPage(started, realm, login, world, hook);
            update.Status = status.Json;
            ServerLog.Info($"DevServer update server on {update.BaseAddress}, serving {update.Root}; "
                + $"status on {update.BaseAddress}{Update.UpdateServer.StatusPath}");
        }
        catch (SocketException e)
        {
            // Another program took a port between the check and the start.
            update?.Dispose(); hook?.Dispose(); world?.Dispose(); login?.Dispose();
            realm.Dispose();
            ServerLog.Close();
            RemoveNew(o.DataFolder, before, madeFolder);
            if (!madeFolder)
                foreach (var f in Directory.Exists(logs) ? Directory.GetFiles(logs) : [])
                    if (logsBefore?.Contains(f) != true) File.Delete(f);
            if (logsBefore == null && Directory.Exists(logs) && Directory.GetFileSystemEntries(logs).Length == 0) Directory.Delete(logs);
            Console.Error.WriteLine($"DevServer: a port was taken while starting ({e.SocketErrorCode}: {e.Message}); "
                + "choose others with --port, --gate-port, --http-port");
            return ServerCommandLine.UsageExit;
        }

        using var stop = new ManualResetEventSlim();
        string signal = "";
        void OnSignal(PosixSignalContext c)
        {
            c.Cancel = true;
            signal = c.Signal.ToString();
            stop.Set();
        }
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        using var intr = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        stop.Wait();

        var stopping = Stopwatch.StartNew();
        ServerLog.Info($"DevServer: {signal}: stopping");
        // No new connections or requests; the sessions close, so nothing new reaches the world.
        update.Dispose();
        hook?.Dispose();
        login.Dispose();
        int inWorld = world.World.PlayerCount;
        // The ticks stop, every role's place goes to the store, and the store's queue is written.
        world.Dispose();
        long committed = realm.Committed, last = realm.LastCommittedOp;
        // Closing the last connection folds the write-ahead log back into realm.db.
        realm.Dispose();
        ServerLog.Info(string.Create(CultureInfo.InvariantCulture,
            $"DevServer stopped on {signal} in {stopping.ElapsedMilliseconds} ms: {inWorld} roles' places saved, " +
            $"{committed} operations written this run (the last {last}), realm.db closed"));
        return 0;
    }

    /// <summary>What stops this start, as one line naming the option to change; null when nothing does. Makes no file.</summary>
    internal static string? Preflight(ServerOptions o)
    {
        var data = Path.GetFullPath(o.DataFolder);
        // The nearest folder that exists must take a new file.
        var existing = data;
        while (!Directory.Exists(existing))
        {
            if (File.Exists(existing)) return $"the data folder {data} cannot be made: {existing} is a file; give another with --data";
            existing = Path.GetDirectoryName(existing) ?? "";
            if (existing.Length == 0) return $"the data folder {data} cannot be made; give another with --data";
        }
        var probe = Path.Combine(existing, ".devserver-write-check-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        try { using (File.Create(probe, 1, FileOptions.DeleteOnClose)) { } }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the data folder {data} is not writable ({existing}: {e.Message}); give another with --data";
        }
        var db = Path.Combine(data, RealmStore.FileName);
        if (File.Exists(db + ".lock"))
        {
            try { using (new FileStream(db + ".lock", FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { } }
            catch (IOException) { return $"the realm database {db} is in use by another DevServer; refused (stop it, or give this one another --data folder)"; }
            catch (UnauthorizedAccessException e) { return $"the realm database {db} cannot be opened ({e.Message}); give another folder with --data"; }
        }
        if (File.Exists(db) && NewerSchema(db) is { } version)
            return $"the realm database {db} has schema version {version}, newer than this DevServer's {RealmSchema.Latest}; "
                + "refused (start a newer DevServer, or give another folder with --data)";
        if (File.Exists(db) && WriteLocked(db) is { } holder)
            return $"the realm database {db} is locked by another program ({holder}); stop it, or give another folder with --data";
        var ports = new List<(int Port, string Option, IPAddress At)>();
        for (int i = 0; i < 3; i++) ports.Add((o.LoginPort + i, "--port", o.BindAddress));
        ports.Add((o.GatePort, "--gate-port", o.BindAddress));
        ports.Add((o.HttpPort, "--http-port", o.BindAddress));
        if (o.ItemHookPort is { } h) ports.Add((h, "--item-hook-port", IPAddress.Loopback));
        var seen = new Dictionary<int, string>();
        foreach (var (port, option, _) in ports)
        {
            if (port == 0) continue;
            if (seen.TryGetValue(port, out var other)
                && other != option) return $"port {port} is given to both {other} and {option}; choose another with {option}";
            seen[port] = option;
        }
        // Bound, never listening: a client that tries meanwhile is refused, as with no server, rather than accepted and dropped.
        var held = new List<Socket>();
        try
        {
            foreach (var (port, option, at) in ports)
            {
                if (port == 0) continue;
                var l = new Socket(at.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
                held.Add(l);
                try { l.Bind(new IPEndPoint(at, port)); }
                catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
                {
                    return option == "--port"
                        ? $"port {port} (a login line of --port {o.LoginPort}, which takes {o.LoginPort}-{o.LoginPort + 2}) is taken "
                            + "(address already in use); choose another with --port"
                        : $"port {port} ({option}) is taken (address already in use); choose another with {option}";
                }
                catch (SocketException e)
                {
                    return e.SocketErrorCode is SocketError.AddressNotAvailable
                        ? $"this machine has no address {at} to listen on ({e.Message}); choose another with --bind"
                        : $"port {port} ({option}) cannot be listened on ({e.SocketErrorCode}: {e.Message}); choose another with {option}";
                }
            }
        }
        finally
        {
            foreach (var l in held) l.Dispose();
        }
        return null;
    }

    private static int? NewerSchema(string db)
    {
        try
        {
            using var c = new Microsoft.Data.Sqlite.SqliteConnection(
                new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder
                {
                    DataSource = db, Pooling = false,
                    Mode = Microsoft.Data.Sqlite.SqliteOpenMode.ReadOnly
                }.ToString());
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'schema_version'";
            if (Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) == 0) return null;
            cmd.CommandText = "SELECT coalesce(max(version), 0) FROM schema_version";
            int v = Convert.ToInt32(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
            return v > RealmSchema.Latest ? v : null;
        }
        // A damaged or foreign file is the store's to move aside and report.
        catch (Microsoft.Data.Sqlite.SqliteException) { return null; }
    }

    private static string[] RealmFiles(string db) => [db, db + "-wal", db + "-shm", db + "-journal", db + ".lock"];

    /// <summary>Why no write can begin on the database (another program holds its write lock); null when one can.</summary>
    private static string? WriteLocked(string db)
    {
        try
        {
            using var c = new Microsoft.Data.Sqlite.SqliteConnection(
                new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder
                {
                    DataSource = db, Pooling = false,
                    Mode = Microsoft.Data.Sqlite.SqliteOpenMode.ReadWrite, DefaultTimeout = 3
                }.ToString());
            c.Open();
            using var cmd = c.CreateCommand();
            // One statement a command: a batch stops reporting after a statement that returns a row.
            foreach (var sql in new[] { "PRAGMA busy_timeout = 3000", "BEGIN IMMEDIATE", "ROLLBACK" })
            {
                cmd.CommandText = sql;
                cmd.ExecuteNonQuery();
            }
            return null;
        }
        // SQLITE_BUSY / SQLITE_LOCKED; anything else (a damaged file) is the store's to report.
        catch (Microsoft.Data.Sqlite.SqliteException e) when (e.SqliteErrorCode is 5 or 6) { return e.Message; }
        catch (Microsoft.Data.Sqlite.SqliteException) { return null; }
    }

    /// <summary>Takes away the realm files this start made (the folder too when it made it), so a failed start leaves nothing new.</summary>
    private static void RemoveNew(string dataFolder, HashSet<string> before, bool madeFolder)
    {
        try
        {
            if (madeFolder) { Directory.Delete(dataFolder, recursive: true); return; }
            foreach (var f in RealmFiles(Path.Combine(dataFolder, RealmStore.FileName)))
                if (!before.Contains(f) && File.Exists(f)) File.Delete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
