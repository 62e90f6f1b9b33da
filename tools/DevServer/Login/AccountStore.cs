using System.Security.Cryptography;
using System.Text;
using System.Xml.Linq;

namespace DevServer.Login;

/// <summary>
/// The development server's accounts: a small XML file holding, per account, a random salt and the
/// PBKDF2 (SHA-256) hash of the password, never the password. The file is created on first use with
/// one account from the settings. Thread-safe.
/// </summary>
public sealed class AccountStore
{
    public const int Iterations = 100_000;
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    private sealed record Entry(byte[] Salt, byte[] Hash, int Iterations);

    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _accounts = new(StringComparer.Ordinal);
    private readonly int _iterations;

    public string FilePath { get; }

    /// <summary>Opens the file, creating it with the seed account when it does not exist.</summary>
    public AccountStore(string filePath, string seedAccount, string seedPassword, int iterations = Iterations)
    {
        FilePath = filePath;
        _iterations = iterations;
        if (File.Exists(filePath)) Load();
        else
        {
            Add(seedAccount, seedPassword);
            Console.WriteLine($"DevServer: created the accounts file {filePath} with the account '{seedAccount}'");
        }
    }

    public int Count { get { lock (_gate) return _accounts.Count; } }

    public bool Contains(string account) { lock (_gate) return _accounts.ContainsKey(Key(account)); }

    /// <summary>Adds or replaces an account and writes the file.</summary>
    public void Add(string account, string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var entry = new Entry(salt, Derive(password, salt, _iterations), _iterations);
        lock (_gate)
        {
            _accounts[Key(account)] = entry;
            Save();
        }
    }

    /// <summary>True when the account exists and the password matches its hash (compared in constant time).</summary>
    public bool Verify(string account, string password)
    {
        Entry? e;
        lock (_gate) _accounts.TryGetValue(Key(account), out e);
        if (e == null) return false;
        return CryptographicOperations.FixedTimeEquals(Derive(password, e.Salt, e.Iterations), e.Hash);
    }

    // The client lower-cases the account before it sends it.
    private static string Key(string account) => (account ?? "").ToLowerInvariant();

    private static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password ?? ""), salt, iterations, HashAlgorithmName.SHA256, HashBytes);

    private void Load()
    {
        var doc = XDocument.Load(FilePath);
        foreach (var a in doc.Root?.Elements("account") ?? [])
        {
            var name = (string?)a.Attribute("name");
            var salt = (string?)a.Attribute("salt");
            var hash = (string?)a.Attribute("hash");
            if (name == null || salt == null || hash == null) continue;
            int it = (int?)a.Attribute("iterations") ?? Iterations;
            try { _accounts[Key(name)] = new Entry(Convert.FromBase64String(salt), Convert.FromBase64String(hash), it); }
            catch (FormatException) { Console.WriteLine($"DevServer: account '{name}' in {FilePath} is damaged and skipped"); }
        }
    }

    private void Save()
    {
        var root = new XElement("accounts");
        foreach (var (name, e) in _accounts)
            root.Add(new XElement("account",
                new XAttribute("name", name),
                new XAttribute("salt", Convert.ToBase64String(e.Salt)),
                new XAttribute("hash", Convert.ToBase64String(e.Hash)),
                new XAttribute("iterations", e.Iterations)));
        AtomicFile.Write(FilePath, new XDocument(root).Save);
    }
}
