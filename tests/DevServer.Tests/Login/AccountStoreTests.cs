/*
 * Checks how the account store keeps and verifies passwords. One test seeds a realm, looks at the
 * stored hashes and the raw file, then reopens it; the other runs without a realm and compares the
 * time of failed logins.
 */
using DevServer.Login;
using DevServer.Store;

namespace DevServer.Tests.Login;

public class AccountStoreTests : ServerTest, IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gc-accounts-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The timing test makes no folder; the missing folder raises DirectoryNotFoundException, which
    /// is an IOException.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [Fact]
    public void The_realm_gets_the_seed_account_on_first_use_and_keeps_salted_hashes_only()
    {
        using (var realm = RealmStore.Open(_dir, _ => { }))
        {
            var store = new AccountStore(realm, "player", "player123", iterations: 1000);
            store.Add("other", "player123");
            realm.Flush();
            var hashes = new List<string>();
            realm.Read("SELECT hash FROM accounts", r => hashes.Add(Convert.ToBase64String((byte[])r[0])));
            Assert.Equal(2, hashes.Distinct().Count()); // the same password under two salts
        }
        // Latin1 turns each byte into one character, so a plain password in the binary file would
        // be found.
        Assert.DoesNotContain("player123", File.ReadAllText(Path.Combine(_dir, RealmStore.FileName), System.Text.Encoding.Latin1));

        using var again = RealmStore.Open(_dir, _ => { });
        // The realm already has accounts, so this seed must not be added.
        var reopened = new AccountStore(again, "ignored", "ignored", iterations: 1000);
        Assert.True(reopened.Verify("PLAYER", "player123")); // accounts are lower case, as the client sends them
        Assert.False(reopened.Verify("player", "player124"));
        Assert.False(reopened.Verify("ignored", "ignored"));
        Assert.False(reopened.Verify("nobody", ""));
    }

    [Fact]
    public void A_wrong_password_takes_as_long_for_an_unknown_account_as_for_a_known_one()
    {
        var store = new AccountStore(null, "player", "player123", iterations: 20_000);
        long Time(string account)
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            for (int i = 0; i < 10; i++) Assert.False(store.Verify(account, "wrong"));
            return clock.ElapsedTicks;
        }
        // An unmeasured first round, so that start-up cost does not fall on the known account
        // alone.
        Time("player");
        long known = Time("player"), unknown = Time("nobody");
        // Without the dummy hash the unknown account answers at once: a ratio near zero, not near one.
        Assert.True(unknown * 4 > known, $"unknown {unknown} vs known {known} ticks");
    }
}
