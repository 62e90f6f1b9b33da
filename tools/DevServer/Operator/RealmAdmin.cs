/*
 * Run is the one entry point: it sends the two backup commands off first, then opens the realm of
 * the data folder, checks it with Problem, normalises the account name and carries out an account
 * command. Account writes go through Change, which stores a new revision mark in the same
 * transaction; AccountStore compares that mark at each login to decide whether to reload. A backup
 * is written, closed and then judged by the same code that serves check-backup. Refusals go
 * through Refuse, while a damaged or unusable backup returns 1. Each command opens its own
 * connections and disposes them, so no state is kept between calls.
 */
using System.Globalization;
using System.Text;
using DevServer.Login;
using DevServer.Store;
using Microsoft.Data.Sqlite;

namespace DevServer.Operator;

/// <summary>
/// The operator commands: the realm's accounts (list, add, reset-password, lock, unlock) and backups,
/// on the realm database of a data folder whether its DevServer is stopped or running (SQLite lets a
/// second connection write beside the server's; a running server reads the accounts again at its next
/// login). A password is never printed or logged; it is read from DEVSERVER_NEW_PASSWORD or standard input.
/// </summary>
public static class RealmAdmin
{
    public const string NewPasswordVariable = "DEVSERVER_NEW_PASSWORD";

    /// <summary>Runs the command; 0 done, 1 a check that failed, 2 refused (one line on <paramref name="error"/>).</summary>
    public static int Run(ParsedCommandLine cmd, TextWriter output, TextWriter error, Func<string?>? readPassword = null)
    {
        try
        {
            // These two run before the realm is opened for writing: check-backup needs no data
            // folder at all, and backup opens its source read-only.
            switch (cmd.Command)
            {
                case "check-backup": return CheckBackup(cmd.File!, output, error);
                case "backup": return Backup(cmd.Options.DataFolder, cmd.File!, output, error);
            }
            var path = Path.GetFullPath(Path.Combine(cmd.Options.DataFolder, RealmStore.FileName));
            if (!File.Exists(path))
                return Refuse(error, $"no realm database in {Path.GetFullPath(cmd.Options.DataFolder)}: "
                    + "start the DevServer once to make one, or give the folder with --data");
            using var c = Open(path, SqliteOpenMode.ReadWrite);
            if (Problem(c, path) is { } problem) return Refuse(error, problem);
            // KeyOf lower-cases as the login does, so " Bob " finds the row "bob". Without a name
            // this is empty and exists stays false, which makes every command that needs a name
            // refuse below.
            var name = cmd.Name is { } n ? AccountStore.KeyOf(n.Trim()) : "";
            bool exists = name.Length > 0 && Scalar(c, "SELECT count(*) FROM accounts WHERE name = $n", ("$n", name)) > 0;
            switch (cmd.Command)
            {
                case "accounts list":
                {
                    // A lock is a realm_meta key, not a column of accounts, so the locked names
                    // are gathered first. SQL substr counts from 1: the prefix has 15 characters,
                    // so the name starts at 16.
                    var locked = new HashSet<string>(StringComparer.Ordinal);
                    Query(c, $"SELECT substr(key, {AccountStore.LockedKeyPrefix.Length + 1}) FROM realm_meta "
                        + $"WHERE substr(key, 1, {AccountStore.LockedKeyPrefix.Length}) = '{AccountStore.LockedKeyPrefix}'", r => locked.Add(r.GetString(0)));
                    int count = 0;
                    Query(c, "SELECT name FROM accounts ORDER BY name", r =>
                    {
                        count++;
                        output.WriteLine(r.GetString(0) + (locked.Contains(r.GetString(0)) ? "  (locked)" : ""));
                    });
                    output.WriteLine($"{count} accounts, {locked.Count} locked");
                    return 0;
                }
                case "accounts add" or "accounts reset-password":
                {
                    bool add = cmd.Command == "accounts add";
                    // Only a new name is checked for its form. A reset needs just an existing row,
                    // so an account stored under some other kind of name can still get a password.
                    if (add && !ValidName(name)) return Refuse(error, $"'{cmd.Name}' is not an account name (1 to 32 letters, digits, '_' or '-')");
                    if (add && exists) return Refuse(
                        error, $"the account '{name}' exists already; give it a new password with 'accounts reset-password {name}'");
                    if (!add && !exists) return Refuse(error, $"no account '{name}' in {path}; add it with 'accounts add {name}'");
                    // Asked for only after the name has passed, so nobody types a password for a
                    // command that will be refused. A caller's readPassword replaces the variable
                    // and the console.
                    var password = (readPassword ?? ReadPassword)();
                    if (string.IsNullOrEmpty(password))
                        return Refuse(error, $"no password given: set {NewPasswordVariable}, or write it on standard input");
                    // Hashed before the transaction starts, so the slow derivation does not hold
                    // the database's write lock. The iteration count is stored with the row
                    // because Verify derives with the row's own count.
                    var (salt, hash, iterations) = AccountStore.HashPassword(password);
                    Change(c, tx =>
                    {
                        // One statement serves both commands. Salt, hash and iterations must
                        // change together, since the hash only matches with the other two. A lock
                        // mark is left alone, so a reset does not unlock the account.
                        Exec(c, tx, "INSERT INTO accounts (name, salt, hash, iterations) VALUES ($n, $s, $h, $i) "
                            + "ON CONFLICT (name) DO UPDATE SET salt = excluded.salt, hash = excluded.hash, iterations = excluded.iterations",
                            ("$n", name), ("$s", salt), ("$h", hash), ("$i", iterations));
                    });
                    output.WriteLine(add ? $"account '{name}' added" : $"account '{name}' has a new password");
                    return 0;
                }
                case "accounts lock" or "accounts unlock":
                {
                    if (!exists) return Refuse(error, $"no account '{name}' in {path}");
                    bool lockIt = cmd.Command == "accounts lock";
                    Change(c, tx =>
                    {
                        // The server looks only at the key; the value records the UTC time of the
                        // lock. Locking again just renews that time, and unlocking an account that
                        // has no mark deletes nothing and still succeeds.
                        if (lockIt) Exec(c, tx, "INSERT OR REPLACE INTO realm_meta (key, value) VALUES ($k, $v)", ("$k", AccountStore.LockedKeyPrefix + name),
                            ("$v", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture)));
                        else Exec(c, tx, "DELETE FROM realm_meta WHERE key = $k", ("$k", AccountStore.LockedKeyPrefix + name));
                    });
                    output.WriteLine(lockIt ? $"account '{name}' locked: it cannot log in until 'accounts unlock {name}'" : $"account '{name}' unlocked");
                    return 0;
                }
            }
            return Refuse(error, $"unknown command '{cmd.Command}'");
        }
        catch (SqliteException e)
        {
            // 5 is SQLITE_BUSY and 6 is SQLITE_LOCKED: another connection holds the database, so a
            // later try can work. Other codes are reported with SQLite's own message.
            return Refuse(error, e.SqliteErrorCode is 5 or 6
                ? "the realm database is busy (a long write of the server?); try again"
                : $"the realm database cannot be used: {e.Message}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refuse(error, e.Message);
        }
    }

    private static bool ValidName(string n) => n.Length is > 0 and <= 32 && n.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-');

    /// <summary>The password from the variable, else the first line of standard input (not echoed on a terminal).</summary>
    private static string? ReadPassword()
    {
        // An empty variable counts as not set and falls through to standard input.
        if (Environment.GetEnvironmentVariable(NewPasswordVariable) is { Length: > 0 } fromEnv) return fromEnv;
        if (Console.IsInputRedirected) return Console.In.ReadLine();
        // The prompt goes to standard error, which keeps standard output for the command's result.
        Console.Error.Write("New password: ");
        var sb = new StringBuilder();
        while (true)
        {
            var k = Console.ReadKey(intercept: true);
            // Enter and Backspace are control characters too, so they must be handled before the
            // filter below drops the rest.
            if (k.Key == ConsoleKey.Enter) break;
            if (k.Key == ConsoleKey.Backspace) { if (sb.Length > 0) sb.Length--; continue; }
            if (!char.IsControl(k.KeyChar)) sb.Append(k.KeyChar);
        }
        Console.Error.WriteLine();
        return sb.ToString();
    }

    /// <summary>Copies the live database with SQLite's online backup, then checks the copy.</summary>
    private static int Backup(string dataFolder, string file, TextWriter output, TextWriter error)
    {
        var source = Path.GetFullPath(Path.Combine(dataFolder, RealmStore.FileName));
        if (!File.Exists(source)) return Refuse(error, $"no realm database in {Path.GetFullPath(dataFolder)} (give the folder with --data)");
        var target = Path.GetFullPath(file);
        // Tested before the target is opened, because ReadWriteCreate would open an existing file
        // and the backup would replace its content.
        if (File.Exists(target)) return Refuse(error, $"{target} exists already; name a new file (a backup never overwrites one)");
        // The block closes both connections before CheckBackup opens the copy again, so the check
        // sees the finished file.
        using (var from = Open(source, SqliteOpenMode.ReadOnly))
        {
            // Comes before the target is opened, so a refused source leaves no new file behind.
            if (Problem(from, source) is { } problem) return Refuse(error, problem);
            using var to = Open(target, SqliteOpenMode.ReadWriteCreate);
            from.BackupDatabase(to);
            // One file, no journal beside it: what a restore copies back.
            using var cmd = to.CreateCommand();
            cmd.CommandText = "PRAGMA journal_mode = DELETE";
            cmd.ExecuteNonQuery();
        }
        output.WriteLine($"backed up {source} to {target}");
        return CheckBackup(target, output, error);
    }

    /// <summary>Checks that a file is a sound realm database this server can open, and says what it holds.</summary>
    private static int CheckBackup(string file, TextWriter output, TextWriter error)
    {
        var path = Path.GetFullPath(file);
        if (!File.Exists(path)) return Refuse(error, $"no file {path}");
        using var c = Open(path, SqliteOpenMode.ReadOnly);
        string integrity;
        try
        {
            using var q = c.CreateCommand();
            q.CommandText = "PRAGMA integrity_check";
            // A sound database gives the single row "ok"; otherwise ExecuteScalar returns the
            // first problem found.
            integrity = Convert.ToString(q.ExecuteScalar(), CultureInfo.InvariantCulture) ?? "";
        }
        catch (SqliteException e) { integrity = e.Message; }
        if (integrity != "ok")
        {
            error.WriteLine($"DevServer: {path} is damaged ({integrity}); not a usable backup");
            return 1;
        }
        if (Problem(c, path) is { } problem)
        {
            error.WriteLine("DevServer: " + problem + "; not a usable backup");
            return 1;
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{path}: a sound realm database, schema version {SchemaVersion(c)}, {Scalar(c, "SELECT count(*) FROM accounts")} accounts, " +
            $"{Scalar(c, "SELECT count(*) FROM roles")} roles, {Scalar(c, "SELECT count(*) FROM items")} items, " +
            $"last operation {Scalar(c, "SELECT last_op FROM realm_state")}"));
        return 0;
    }

    /// <summary>Why the file is not a realm database this server can use; null when it is.</summary>
    private static string? Problem(SqliteConnection c, string path)
    {
        try
        {
            // The application id comes first, as another program's database need not have a
            // schema_version table. A version equal to or below Latest passes; only a newer one is
            // turned away.
            if (Scalar(c, "PRAGMA application_id") != RealmSchema.ApplicationId) return $"{path} is not a realm database";
            int v = SchemaVersion(c);
            if (v > RealmSchema.Latest) return $"{path} has schema version {v}, newer than this DevServer's {RealmSchema.Latest}: use a newer DevServer";
            return null;
        }
        catch (SqliteException e) { return $"{path} cannot be read: {e.Message}"; }
    }

    /// <summary>
    /// max over an empty table is NULL, which Scalar cannot convert; coalesce turns it into version
    /// 0.
    /// </summary>
    private static int SchemaVersion(SqliteConnection c) => (int)Scalar(c, "SELECT coalesce(max(version), 0) FROM schema_version");

    private static SqliteConnection Open(string path, SqliteOpenMode mode)
    {
        // Without pooling, disposing the connection really closes the file. The caller owns the
        // returned connection.
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, Mode = mode }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        // Waits up to 5000 ms for another connection's lock before SQLite reports busy.
        cmd.CommandText = "PRAGMA busy_timeout = 5000;";
        cmd.ExecuteNonQuery();
        return c;
    }

    /// <summary>One change and the revision mark that a running server looks for, in one transaction.</summary>
    private static void Change(SqliteConnection c, Action<SqliteTransaction> change)
    {
        // Not deferred: the write lock is taken here, so any wait for the server's writes happens
        // before the change begins.
        using var tx = c.BeginTransaction(deferred: false);
        change(tx);
        // A fresh GUID always differs from the mark the server holds, so two changes in a row are
        // both noticed. Committed apart from the change, the mark could make the server reload too
        // early and then miss it.
        Exec(c, tx, "INSERT OR REPLACE INTO realm_meta (key, value) VALUES ($k, $v)", ("$k", AccountStore.RevisionKey), ("$v", Guid.NewGuid().ToString("N")));
        tx.Commit();
    }

    private static void Exec(SqliteConnection c, SqliteTransaction tx, string sql, params (string Name, object Value)[] args)
    {
        using var cmd = c.CreateCommand();
        // Microsoft.Data.Sqlite refuses a command without the connection's open transaction, so it
        // is passed in explicitly.
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v);
        cmd.ExecuteNonQuery();
    }

    private static long Scalar(SqliteConnection c, string sql, params (string Name, object Value)[] args)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v);
        // No row gives null, which converts to 0; a NULL value in a row arrives as DBNull and
        // throws.
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The callback gets the live reader on its current row, so it must take its values out before
    /// it returns.
    /// </summary>
    private static void Query(SqliteConnection c, string sql, Action<SqliteDataReader> row)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        using var r = cmd.ExecuteReader();
        while (r.Read()) row(r);
    }

    private static int Refuse(TextWriter error, string why)
    {
        error.WriteLine("DevServer: " + why);
        return ServerCommandLine.UsageExit;
    }
}
