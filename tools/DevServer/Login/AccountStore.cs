using System.Security.Cryptography;
using System.Text;

namespace DevServer.Login;

/// <summary>
/// The development server's accounts: per account a random salt and the PBKDF2 (SHA-256) hash of the
/// password, never the password, kept in the realm database (in memory only without one). A realm
/// without accounts gets the seed account from the settings. The operator commands change the table
/// beside a running server; a login then reads it again. Thread-safe.
/// </summary>
public sealed class AccountStore
{
    public const int Iterations = 100_000;
    private const int SaltBytes = 16;
    private const int HashBytes = 32;
    private static readonly string[] Columns = ["name", "salt", "hash", "iterations"];

    private sealed record Entry(byte[] Salt, byte[] Hash, int Iterations);

    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _accounts = new(StringComparer.Ordinal);
    private readonly int _iterations;
    private readonly Store.IRealmStore? _realm;
    private readonly byte[] _dummySalt = RandomNumberGenerator.GetBytes(SaltBytes);
    private readonly HashSet<string> _locked = new(StringComparer.Ordinal);
    private string? _revision;

    /// <summary>The realm_meta key that marks a locked account (the name follows), and the one the operator commands bump on every change.</summary>
    public const string LockedKeyPrefix = "account_locked:", RevisionKey = "accounts_revision";

    /// <summary>Reads the realm's accounts, adding the seed account when it has none.</summary>
    public AccountStore(Store.IRealmStore? realm, string seedAccount, string seedPassword, int iterations = Iterations)
    {
        _realm = realm;
        _iterations = iterations;
        Reload();
        if (_accounts.Count == 0)
        {
            Add(seedAccount, seedPassword);
            if (realm != null) Logging.ServerLog.Info($"DevServer: the realm had no account; created the account '{seedAccount}'");
        }
    }

    public int Count { get { lock (_gate) return _accounts.Count; } }

    public bool IsLocked(string account) { lock (_gate) return _locked.Contains(Key(account)); }

    /// <summary>Reads the accounts and locks from the realm again when an operator command changed them (on a running server).</summary>
    private void Refresh()
    {
        if (_realm == null) return;
        string? revision = null;
        _realm.Read($"SELECT value FROM realm_meta WHERE key = '{RevisionKey}'", r => revision = r.GetString(0));
        bool changed;
        lock (_gate) changed = revision != _revision;
        if (changed) Reload();
    }

    private void Reload()
    {
        if (_realm == null) return;
        var rows = new Dictionary<string, Entry>(StringComparer.Ordinal);
        var locked = new HashSet<string>(StringComparer.Ordinal);
        string? revision = null;
        _realm.Read("SELECT name, salt, hash, iterations FROM accounts", r => rows[Key(r.GetString(0))] = new Entry((byte[])r[1], (byte[])r[2], r.GetInt32(3)));
        _realm.Read($"SELECT key, value FROM realm_meta WHERE key = '{RevisionKey}' OR substr(key, 1, {LockedKeyPrefix.Length}) = '{LockedKeyPrefix}'", r =>
        {
            var key = r.GetString(0);
            if (key == RevisionKey) revision = r.GetString(1);
            else locked.Add(Key(key[LockedKeyPrefix.Length..]));
        });
        lock (_gate)
        {
            // What this server added and the writer has not stored yet stays as it is.
            foreach (var (name, entry) in rows) _accounts[name] = entry;
            _locked.Clear();
            _locked.UnionWith(locked);
            _revision = revision;
        }
    }

    /// <summary>A new salt and the password's hash as an account row keeps them.</summary>
    public static (byte[] Salt, byte[] Hash, int Iterations) HashPassword(string password, int iterations = Iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return (salt, Derive(password, salt, iterations), iterations);
    }

    /// <summary>The name as the accounts table keys it.</summary>
    public static string KeyOf(string account) => Key(account);

    public bool Contains(string account) { lock (_gate) return _accounts.ContainsKey(Key(account)); }

    /// <summary>Adds or replaces an account.</summary>
    public void Add(string account, string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var entry = new Entry(salt, Derive(password, salt, _iterations), _iterations);
        lock (_gate)
        {
            _accounts[Key(account)] = entry;
            _realm?.Submit(new Store.RealmOp("account", Row(Key(account), entry.Salt, entry.Hash, entry.Iterations)));
        }
    }

    /// <summary>The row of an account as the realm keeps it (the import writes old files' accounts through it too).</summary>
    public static Store.RowChange Row(string name, byte[] salt, byte[] hash, int iterations) =>
        Store.RowChange.Upsert("accounts", Columns, Key(name), salt, hash, iterations);

    /// <summary>True when the account exists and the password matches its hash (compared in constant time).</summary>
    public bool Verify(string account, string password)
    {
        Refresh();
        Entry? e;
        bool locked;
        lock (_gate)
        {
            _accounts.TryGetValue(Key(account), out e);
            locked = _locked.Contains(Key(account));
        }
        // An unknown or locked account costs the same hashing as a known one, so the answer's time tells nothing.
        var hash = Derive(password, e?.Salt ?? _dummySalt, e?.Iterations ?? _iterations);
        return e != null && !locked && CryptographicOperations.FixedTimeEquals(hash, e.Hash);
    }

    // The client lower-cases the account before it sends it.
    private static string Key(string account) => (account ?? "").ToLowerInvariant();

    private static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password ?? ""), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
}
