/*
 * Exercises the login throttle directly, without a server, by reporting failures and successes and
 * asking whether the next try would be refused. Refusal returns null when a try may go ahead and a
 * reason otherwise. Time moves only when a test advances the shared clock, so delays and lockouts
 * are stepped over exactly.
 */
using DevServer.Login;

namespace DevServer.Tests.Hostile;

[Collection(NetCollection.Name)]
public class LoginThrottleTests : ServerTest
{
    private sealed class Clock
    {
        /// <summary>
        /// The throttle's Now delegate reads this field through the shared object, so advancing it
        /// takes effect on the next call.
        /// </summary>
        public DateTime Now = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    }

    private static (LoginThrottle Throttle, Clock Clock, List<string> Log) Make()
    {
        var clock = new Clock();
        var log = new List<string>();
        return (new LoginThrottle { Now = () => clock.Now, Log = log.Add }, clock, log);
    }

    [Fact]
    public void Failures_slow_down_then_refuse_and_a_success_clears_them()
    {
        var (t, clock, log) = Make();
        t.Failed("player", "127.0.0.1");
        Assert.Null(t.Refusal("player", "127.0.0.1")); // one wrong try costs nothing
        t.Failed("player", "127.0.0.1");
        t.Failed("player", "127.0.0.1");
        // The different case shows that account names are counted without regard to case.
        Assert.NotNull(t.Refusal("PLAYER", "127.0.0.1"));
        Assert.Contains(log, l => l.Contains("slowing down") && l.Contains("'player'"));
        clock.Now += LoginThrottle.Delay(3);
        Assert.Null(t.Refusal("player", "127.0.0.1"));

        // Three failures are already counted, so starting at 3 ends on exactly AccountLockout.
        // Each try comes after the longest delay.
        for (int i = 3; i < LoginThrottle.AccountLockout; i++) { clock.Now += LoginThrottle.MaxDelay; t.Failed("player", "127.0.0.1"); }
        // Once the longest slow-down has passed, only the lockout can still refuse.
        clock.Now += LoginThrottle.MaxDelay;
        Assert.Contains("refused until", t.Refusal("player", "127.0.0.1"));
        Assert.Contains(log, l => l.Contains("refusing it"));
        // Guessing from one address locks nobody out of the same account elsewhere.
        Assert.Null(t.Refusal("player", "127.0.0.2"));
        clock.Now += LoginThrottle.Window;
        Assert.Null(t.Refusal("player", "127.0.0.1"));

        t.Failed("player", "127.0.0.1"); t.Failed("player", "127.0.0.1"); t.Failed("player", "127.0.0.1");
        t.Succeeded("player", "127.0.0.1");
        // Three failures alone were refused above, so null here proves that the success cleared
        // them.
        Assert.Null(t.Refusal("player", "127.0.0.1"));
    }

    [Fact]
    public void One_address_guessing_many_accounts_is_refused()
    {
        var (t, clock, _) = Make();
        // Each account fails just once, which costs nothing by itself, so only the address's total
        // can cause the refusal.
        for (int i = 0; i < LoginThrottle.AddressLockout; i++) { clock.Now += LoginThrottle.MaxDelay; t.Failed("user" + i, "127.0.0.9"); }
        clock.Now += LoginThrottle.MaxDelay;
        Assert.Contains("address", t.Refusal("fresh", "127.0.0.9"));
        Assert.Null(t.Refusal("fresh", "127.0.0.1"));
    }

    [Fact]
    public void A_flood_of_made_up_accounts_never_locks_out_a_real_account_from_the_same_address()
    {
        // At 4 ms a try, 2500 tries span ten seconds. They are flagged as naming no existing
        // account, and so must not count towards the address lockout.
        var (t, clock, _) = Make();
        // Ten seconds of made-up names from the one address every local player shares.
        for (int i = 0; i < 2500; i++) { clock.Now += TimeSpan.FromMilliseconds(4); t.Failed("nobody" + i, "127.0.0.1", accountExists: false); }
        Assert.Null(t.Refusal("player", "127.0.0.1"));
        // Each made-up name is still slowed on its own.
        for (int i = 0; i < LoginThrottle.FreeTries; i++) t.Failed("nobody", "127.0.0.1", accountExists: false);
        Assert.NotNull(t.Refusal("nobody", "127.0.0.1"));
        // Far more names than the throttle keeps: the oldest go, the newest stay counted.
        for (int i = 0; i < LoginThrottle.MaxEntries + 10; i++) t.Failed("many" + i, "127.0.0.1", accountExists: false);
        for (int i = 0; i < LoginThrottle.FreeTries; i++) t.Failed("last", "127.0.0.1", accountExists: false);
        // This name was added after the table overflowed, so its refusal shows that eviction
        // spares fresh entries.
        Assert.NotNull(t.Refusal("last", "127.0.0.1"));
        Assert.Null(t.Refusal("player", "127.0.0.1"));
    }
}
