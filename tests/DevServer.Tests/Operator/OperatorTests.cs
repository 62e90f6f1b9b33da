/*
 * Drives the operator's tools with real temp folders, SQLite files and sockets, and judges them by
 * exit code, printed text and what is left on disk. Command lines go through the parser; faults go
 * to Program.Preflight, which answers null or a message, and once through Program.Main. Account
 * and backup commands run through RealmAdmin on a data folder while a RealmStore has it open, so
 * store writes are flushed before a command must see them. The status test starts the login, role,
 * world and update services on one realm and reads the page over HTTP. The log test floods a small
 * rolling file and counts what remains.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using DevServer.Logging;
using DevServer.Login;
using DevServer.Operator;
using DevServer.Store;
using Microsoft.Extensions.Logging;
using TestSupport;

namespace DevServer.Tests.Operator;

/// <summary>The DevServer as an operator meets it: its command line, the faults that stop a start, the account and backup commands, the status page and the log
/// file.</summary>
public sealed class OperatorTests
{
    /// <summary>
    /// The tuple is evaluated left to right, so the parser has finished writing before the two
    /// writers are turned into strings.
    /// </summary>
    private static (ParsedCommandLine Parsed, string Out, string Err) Parse(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        return (ServerCommandLine.Parse(args, o, e), o.ToString(), e.ToString());
    }

    [Fact]
    public void The_command_line_lists_every_option_with_its_default_and_refuses_what_it_does_not_know()
    {
        // An exit code in the result means the process should end with it; null, as in the serve
        // case below, means go on.
        var (help, text, _) = Parse("--help");
        Assert.Equal(0, help.Exit);
        // The " <" after the name keeps one option from passing for another: "--accounts <" does
        // not contain "--account <". It also requires the help to show a value for the option.
        foreach (var option in new[] { "--port", "--gate-port", "--http-port", "--bind", "--host", "--data", "--accounts", "--account", "--password",
            "--add-account",
                     "--add-password", "--safe-code", "--content", "--update-root", "--res-version", "--world-data", "--item-hook-port" })
            Assert.Contains(option + " <", text, StringComparison.Ordinal);
        Assert.Contains("[default: 7000]", text, StringComparison.Ordinal);
        Assert.Contains("[default: 127.0.0.1]", text, StringComparison.Ordinal);

        // In order: an unknown option, a port that is no number, a bad address, an account without
        // its password, a port above 65535, and a command group without its action.
        foreach (var bad in new[] { new[] { "--bogus-option", "1" }, ["--port", "x"], ["--bind", "not-an-address"], ["--add-account", "a"],
            ["--port", "70000"], ["accounts"] })
        {
            var (p, _, err) = Parse(bad);
            Assert.Equal(2, p.Exit);
            // Trim drops the final newline, so one entry means one line of error; usage text
            // printed after it would fail here.
            Assert.Single(err.Trim().Split('\n'));
            Assert.StartsWith("DevServer: ", err, StringComparison.Ordinal);
        }

        // Repeated --add-account and --add-password values are paired by position, b with b1 and c
        // with c1.
        var (serve, _, _) = Parse("--port", "9000", "--add-account", "b", "--add-password", "b1", "--add-account", "c", "--add-password", "c1", "--bind",
            "0.0.0.0");
        Assert.Null(serve.Exit);
        Assert.Equal("serve", serve.Command);
        // One --port gives three consecutive login ports, so 9000 also claims 9001 and 9002.
        Assert.Equal([9000, 9001, 9002], serve.Options.LoginPorts);
        Assert.Equal([("b", "b1"), ("c", "c1")], serve.Options.AddAccounts);
        Assert.Equal("127.0.0.1", serve.Options.AdvertisedHost);
        Assert.False(serve.Options.IsLoopbackOnly);

        // The two command words are joined into one Command, "accounts lock", and the word after
        // them becomes Name.
        var (lockIt, _, _) = Parse("accounts", "lock", "mallory", "--data", "x");
        Assert.Equal(("accounts lock", "mallory", "x"), (lockIt.Command, lockIt.Name, lockIt.Options.DataFolder));
    }

    [Fact]
    public void A_start_that_cannot_go_on_names_the_cause_and_the_option_and_makes_no_file()
    {
        using var temp = new TempFolder();
        // Port 0 lets the system pick a free port. The listener holds it to the end of the test,
        // so it stays taken for all the cases below.
        using var held = new TcpListener(IPAddress.Loopback, 0);
        held.Start();
        int taken = ((IPEndPoint)held.LocalEndpoint).Port;
        var fresh = Path.Combine(temp.Path, "fresh");
        // The baseline has nothing wrong with it: ports of 0 cannot clash. Each case changes one
        // setting of it, so the message can come from that setting alone.
        var free = new ServerOptions { DataFolder = fresh, LoginPort = 0, GatePort = 0, HttpPort = 0 };

        Assert.Contains("choose another with --gate-port", Program.Preflight(free with { GatePort = taken }));
        Assert.Contains("address already in use", Program.Preflight(free with { HttpPort = taken }));
        // The base port is one below the held one, so the clash is on the second login port: if
        // 50000 is held, the base is 49999 and 49999 + 1 is taken. Checking the base alone would
        // miss it.
        Assert.Contains("choose another with --port", Program.Preflight(free with { LoginPort = taken - 1 }));
        Assert.Null(Program.Preflight(free));

        // A folder under a file cannot be made.
        File.WriteAllText(Path.Combine(temp.Path, "plain"), "");
        Assert.Contains("--data", Program.Preflight(free with { DataFolder = Path.Combine(temp.Path, "plain", "realm") }));

        // Another DevServer holds the realm; a realm of a newer schema is refused before it is touched.
        var busy = Path.Combine(temp.Path, "busy");
        // The store must still be open while Preflight runs. Leaving the block lets the realm go,
        // so the next case meets the schema version and not this lock.
        using (RealmStore.Open(busy, _ => { }))
            Assert.Contains("in use by another DevServer", Program.Preflight(free with { DataFolder = busy }));
        // Without pooling, disposing the connection really closes the file; a pooled one could
        // keep it open into the next check.
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(busy, RealmStore.FileName)};Pooling=false"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"INSERT INTO schema_version (version, applied) VALUES ({RealmSchema.Latest + 1}, 'later')";
            cmd.ExecuteNonQuery();
        }
        Assert.Contains("newer than this DevServer's", Program.Preflight(free with { DataFolder = busy }));

        // Another program holds the write lock of a realm (WAL lets it be read, so only a write tells).
        var locked = Path.Combine(temp.Path, "locked");
        // Opening and closing at once leaves a complete, unheld realm, so the write lock taken
        // next is its one obstacle.
        using (RealmStore.Open(locked, _ => { })) { }
        using (var holder = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(locked, RealmStore.FileName)};Pooling=false"))
        {
            holder.Open();
            using var cmd = holder.CreateCommand();
            // BEGIN IMMEDIATE takes SQLite's write lock at once, without changing a row. It is not
            // committed: disposing the connection rolls it back and frees the lock.
            cmd.CommandText = "BEGIN IMMEDIATE";
            cmd.ExecuteNonQuery();
            Assert.Contains("locked by another program", Program.Preflight(free with { DataFolder = locked }));
        }
        // The same folder passes once the lock is gone, so the refusal came from the lock and left
        // the realm usable.
        Assert.Null(Program.Preflight(free with { DataFolder = locked }));

        // The whole start: exit 2, one line, nothing made.
        var err = new StringWriter();
        // Console.Error is shared by the whole process, so it is put back even when the assertion
        // throws.
        var old = Console.Error;
        Console.SetError(err);
        try { Assert.Equal(2, Program.Main(["--data", fresh, "--gate-port", taken.ToString(System.Globalization.CultureInfo.InvariantCulture)])); }
        finally { Console.SetError(old); }
        Assert.Single(err.ToString().Trim().Split('\n'));
        // This also covers the earlier Preflight calls on the same folder, including the one that
        // found no fault.
        Assert.False(Directory.Exists(fresh));
    }

    [Fact]
    public void Accounts_are_listed_added_reset_and_locked_beside_a_running_server_which_honours_them_at_the_next_login()
    {
        using var temp = new TempFolder();
        using var realm = RealmStore.Open(temp.Path, _ => { });
        var accounts = new AccountStore(realm, "player", "player123", iterations: 1000);
        // The command gets just the folder, not this store object, so the first account must be
        // committed before it runs.
        realm.Flush();
        var options = new ServerOptions { DataFolder = temp.Path };
        // Runs one command and returns its exit code. The password comes through a callback, not
        // in the parsed command line.
        int Run(string command, string? name = null, string? password = null, TextWriter? output = null) =>
            RealmAdmin.Run(new ParsedCommandLine(options, command, name, null, null), output ?? TextWriter.Null, TextWriter.Null, () => password);

        Assert.Equal(0, Run("accounts add", "second", "s3cret-pw"));
        Assert.Equal(2, Run("accounts add", "second", "other"));
        Assert.Equal(2, Run("accounts add", "third", ""));
        Assert.Equal(2, Run("accounts reset-password", "nobody", "x"));
        // The store object was built before this account was added, so Verify must see changes
        // made outside it. The first password still working also shows that the refused second add
        // changed nothing.
        Assert.True(accounts.Verify("second", "s3cret-pw"));

        Assert.Equal(0, Run("accounts reset-password", "player", "n3w-password"));
        Assert.False(accounts.Verify("player", "player123"));
        Assert.True(accounts.Verify("player", "n3w-password"));

        // A lock refuses even the right password but keeps it: after the unlock below the same
        // password works again.
        Assert.Equal(0, Run("accounts lock", "second"));
        Assert.False(accounts.Verify("second", "s3cret-pw"));
        var list = new StringWriter();
        Assert.Equal(0, Run("accounts list", output: list));
        Assert.Contains("second  (locked)", list.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain("s3cret", list.ToString(), StringComparison.Ordinal);
        Assert.Equal(0, Run("accounts unlock", "second"));
        Assert.True(accounts.Verify("second", "s3cret-pw"));

        // The server's own change still reaches the disk beside the operator's.
        accounts.Add("fourth", "f0urth");
        realm.Flush();
        Assert.True(accounts.Verify("fourth", "f0urth"));
        // A folder without a realm is refused, not given a new one.
        var none = Path.Combine(temp.Path, "none");
        Assert.Equal(2, RealmAdmin.Run(new ParsedCommandLine(new ServerOptions { DataFolder = none }, "accounts list", null, null, null), TextWriter.Null,
            TextWriter.Null));
        Assert.False(Directory.Exists(none));
    }

    [Fact]
    public async Task The_status_page_tells_the_uptime_ticks_store_and_open_connections()
    {
        using var temp = new TempFolder();
        // Using declarations are disposed in reverse order, so the realm outlives the login and
        // world services that write to it.
        using var realm = RealmStore.Open(Path.Combine(temp.Path, "server"), _ => { });
        using var login = new LoginService(new LoginServiceOptions
        {
            LoginPorts = [0, 0, 0], GatePort = 0, HashIterations = 1000, Realm = realm, AccountsFile = Path.Combine(temp.Path, "accounts.xml"),
        });
        var options = new ServerOptions { ContentFolder = temp.Path, WorldData = temp.Path };
        var roles = DevServer.Roles.RoleServiceOptions.Start(options, login.Gate, realm);
        using var world = DevServer.World.Service.WorldHost.Start(options, login.Gate, roles, realm);
        using var update = new DevServer.Update.UpdateServer(temp.Path);
        update.Status = new StatusPage(System.Diagnostics.Stopwatch.StartNew(), realm, login, world, null).Json;
        // The peer connects but sends nothing, so the page must count one gate connection and
        // still no player online.
        using var peer = new TcpClient();
        await peer.ConnectAsync(IPAddress.Loopback, login.Gate.Port);
        // Both waits share one deadline. If it passes, the loops simply end and the assertions on
        // the page fail, instead of the test hanging.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (login.Gate.Sessions.Count == 0 && DateTime.UtcNow < deadline) await Task.Delay(10);
        while (world.Runner!.Ticks == 0 && DateTime.UtcNow < deadline) await Task.Delay(10);

        using var http = new HttpClient();
        using var answer = await http.GetAsync(update.BaseAddress + "/status");
        Assert.Equal("application/json", answer.Content.Headers.ContentType?.MediaType);
        using var doc = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        var root = doc.RootElement;
        Assert.False(string.IsNullOrEmpty(root.GetProperty("version").GetString()));
        Assert.True(root.GetProperty("uptime_seconds").GetDouble() >= 0);
        Assert.Equal(0, root.GetProperty("players_online").GetInt32());
        Assert.True(root.GetProperty("ticks").GetProperty("count").GetInt64() > 0);
        Assert.True(root.GetProperty("ticks").GetProperty("p99_ms").GetDouble() >= 0);
        // The test submits nothing to the store itself, so starting the services must have
        // committed something.
        Assert.True(root.GetProperty("store").GetProperty("last_commit").GetInt64() > 0);
        Assert.True(root.GetProperty("store").TryGetProperty("queue", out _));
        Assert.Equal(1, root.GetProperty("connections").GetProperty("gate").GetInt32());
        Assert.Equal(0, root.GetProperty("connections").GetProperty("login1").GetInt32());
    }

    [Fact]
    public void A_backup_of_a_running_realm_is_checked_and_restores_as_a_realm_the_server_opens()
    {
        using var temp = new TempFolder();
        var live = Path.Combine(temp.Path, "live");
        var backup = Path.Combine(temp.Path, "realm-backup.db");
        using (var realm = RealmStore.Open(live, _ => { }))
        {
            _ = new AccountStore(realm, "player", "player123", iterations: 1000);
            realm.Flush();
            var output = new StringWriter();
            var cmd = new ParsedCommandLine(new ServerOptions { DataFolder = live }, "backup", null, backup, null);
            // The realm is still open here, so the copy is taken beside a live store.
            Assert.Equal(0, RealmAdmin.Run(cmd, output, TextWriter.Null));
            Assert.Contains("a sound realm database", output.ToString(), StringComparison.Ordinal);
            Assert.Contains("1 accounts", output.ToString(), StringComparison.Ordinal);
            // A backup never overwrites a file.
            Assert.Equal(2, RealmAdmin.Run(cmd, TextWriter.Null, TextWriter.Null));
        }
        var check = new ParsedCommandLine(new ServerOptions(), "check-backup", null, backup, null);
        Assert.Equal(0, RealmAdmin.Run(check, TextWriter.Null, TextWriter.Null));

        // The restore the README gives: the file copied in as realm.db of a stopped server's folder.
        var restored = Path.Combine(temp.Path, "restored");
        Directory.CreateDirectory(restored);
        File.Copy(backup, Path.Combine(restored, RealmStore.FileName));
        using (var again = RealmStore.Open(restored, _ => { }))
        {
            Assert.False(again.Created);
            // The store is opened with another default account, x, so the player's password can
            // come from nowhere but the restored file.
            Assert.True(new AccountStore(again, "x", "y", iterations: 1000).Verify("player", "player123"));
        }

        // A damaged copy is told apart.
        var bytes = File.ReadAllBytes(backup);
        // XOR with a non-zero value changes each byte it touches: 4096, 4193, 4290 and so on. The
        // SQLite header at the start stays whole, so the check must look past it.
        for (int i = 4096; i < bytes.Length; i += 97) bytes[i] ^= 0x5A;
        File.WriteAllBytes(backup, bytes);
        Assert.NotEqual(0, RealmAdmin.Run(check, TextWriter.Null, TextWriter.Null));
    }

    [Fact]
    public void The_log_file_rolls_by_size_and_keeps_the_last_files()
    {
        using var temp = new TempFolder();
        // A line is a little over 60 bytes, so forty make about 2,500, far more than three files
        // of 200 can hold; older files must be deleted.
        var file = new RollingFile(temp.Path, maxBytes: 200, keep: 3);
        var logger = file.CreateLogger("DevServer.Test");
        for (int i = 0; i < 40; i++) logger.LogWarning("line {N} of a flood", i);
        // Closing comes before the files are counted and read; CurrentFile still gives the path
        // afterwards.
        file.Dispose();
        var files = Directory.GetFiles(temp.Path, "devserver-*.log");
        Assert.Equal(3, files.Length);
        var last = File.ReadAllLines(file.CurrentFile!);
        // The last line written, number 39, must end the newest file, so rolling drops old lines
        // and not new ones.
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} warn DevServer\.Test: line 39 of a flood$", last[^1]);
    }
}
