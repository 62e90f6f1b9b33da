namespace DevServer.Login;

/// <summary>
/// Slows down and then refuses password guessing. Failures are counted per account and address
/// (the account alone where no address is given), and per address only for accounts that exist, so a
/// flood of made-up names never locks out the right password of a real account from the same address
/// (every player on this machine shares 127.0.0.1), nor guessing from one address another's. After
/// <see cref="FreeTries"/> failures the next check of that key waits a delay that doubles with each
/// failure (up to <see cref="MaxDelay"/>), and after the key's lock-out count every try is refused
/// until <see cref="Window"/> has passed since its last failure. A success clears the key, so one
/// wrong try costs nothing. Times come from <see cref="Now"/> (tests use a fake clock).
/// The gate keeps one for passwords and one for safe codes (counted per account only).
/// </summary>
public sealed class LoginThrottle(string subject = "logins")
{
    public const int FreeTries = 3;
    public const int AccountLockout = 10;
    /// <summary>Every player on this machine shares 127.0.0.1, so the address gets more room than one account.</summary>
    public const int AddressLockout = 30;
    public static readonly TimeSpan MaxDelay = TimeSpan.FromSeconds(30);
    public static readonly TimeSpan Window = TimeSpan.FromMinutes(15);
    /// <summary>Keys kept at most: made-up names each make one, so the oldest go first past this.</summary>
    public const int MaxEntries = 50_000;

    private sealed class Entry
    {
        public int Failures;
        public DateTime LastFailure;
    }

    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    public Func<DateTime> Now { get; set; } = static () => DateTime.UtcNow;
    /// <summary>Where the throttle says what it does (the server's console by default).</summary>
    public Action<string> Log { get; set; } = Logging.LimitedLog.Shared.Write;

    /// <summary>What is counted, as the log lines name it ("logins", "safe codes").</summary>
    public string Subject { get; } = subject;

    /// <summary>
    /// Null when a check of the secret may run now; otherwise why not (for the log line). Without an
    /// address only the account counts.
    /// </summary>
    public string? Refusal(string account, string? address = null)
    {
        lock (_gate)
        {
            var now = Now();
            return Refusal(address is null ? "account" : "account from this address", PairKey(account, address), AccountLockout, now)
                ?? (address is null ? null : Refusal("address", Key("i:", address), AddressLockout, now));
        }
    }

    private string? Refusal(string kind, string key, int lockout, DateTime now)
    {
        if (!_entries.TryGetValue(key, out var e)) return null;
        if (now - e.LastFailure >= Window) { _entries.Remove(key); return null; }
        if (e.Failures >= lockout)
            return $"{e.Failures} failed tries for this {kind}; refused until {Window.TotalMinutes:0} minutes after the last";
        var wait = Delay(e.Failures);
        return now - e.LastFailure < wait ? $"{e.Failures} failed tries for this {kind}; the next check waits {wait.TotalSeconds:0} s" : null;
    }

    /// <summary>The wait before the next check after <paramref name="failures"/> failures.</summary>
    public static TimeSpan Delay(int failures) =>
        failures < FreeTries ? TimeSpan.Zero : TimeSpan.FromSeconds(Math.Min(MaxDelay.TotalSeconds, Math.Pow(2, failures - FreeTries)));

    /// <summary>
    /// Counts a failed check. <paramref name="accountExists"/> false (a name no account has) counts for
    /// that name from that address only, never for the address.
    /// </summary>
    public void Failed(string account, string? address = null, bool accountExists = true)
    {
        lock (_gate)
        {
            var now = Now();
            if (_entries.Count >= MaxEntries) Prune(now);
            Count(PairKey(account, address), now, AccountLockout, address is null ? $"account '{account}'" : $"account '{account}' from {address}");
            if (address is not null && accountExists) Count(Key("i:", address), now, AddressLockout, $"address {address}");
        }
    }

    // Expired keys first; then the oldest half, which would be the first to expire anyway.
    private void Prune(DateTime now)
    {
        foreach (var k in _entries.Where(kv => now - kv.Value.LastFailure >= Window).Select(kv => kv.Key).ToList()) _entries.Remove(k);
        if (_entries.Count < MaxEntries) return;
        foreach (var k in _entries.OrderBy(kv => kv.Value.LastFailure).Take(_entries.Count / 2).Select(kv => kv.Key).ToList()) _entries.Remove(k);
    }

    private void Count(string key, DateTime now, int lockout, string what)
    {
        if (!_entries.TryGetValue(key, out var e) || now - e.LastFailure >= Window) _entries[key] = e = new Entry();
        e.Failures++;
        e.LastFailure = now;
        if (e.Failures == FreeTries) Log($"DevServer: {FreeTries} failed {Subject} for {what}; slowing down its checks");
        if (e.Failures == lockout) Log($"DevServer: {lockout} failed {Subject} for {what}; refusing it for {Window.TotalMinutes:0} minutes");
    }

    public void Succeeded(string account, string? address = null)
    {
        lock (_gate)
        {
            _entries.Remove(PairKey(account, address));
            if (address is not null) _entries.Remove(Key("i:", address));
        }
    }

    // The client lower-cases the account; the store ignores case, so the throttle does too.
    private static string Key(string prefix, string value) => prefix + (value ?? "").ToLowerInvariant();

    private static string PairKey(string account, string? address) => Key("a:", account) + (address is null ? "" : "\n" + address);
}
