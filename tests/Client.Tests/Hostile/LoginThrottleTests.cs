/*
 * Checks how the login throttle answers repeated wrong passwords. Two tests feed failures straight
 * into it and read back the refusal text, and the last types guesses through the login screen
 * against a running service. All three run on a clock they move themselves, so delays and lockouts
 * pass without real waiting.
 */
using Client.Tests.Login;
using Client.Tests.Net;
using DevServer.Login;

namespace Client.Tests.Hostile;

[Collection(NetCollection.Name)]
public class LoginThrottleTests : ClientTest
{
    private sealed class Clock
    {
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
        // Three failures are on record and no time has passed, so the account must wait. The
        // upper-case name has to hit the same account.
        Assert.NotNull(t.Refusal("PLAYER", "127.0.0.1"));
        Assert.Contains(log, l => l.Contains("slowing down") && l.Contains("'player'"));
        clock.Now += LoginThrottle.Delay(3);
        Assert.Null(t.Refusal("player", "127.0.0.1"));

        // Three failures already count, so starting at 3 brings the total to exactly
        // AccountLockout.
        for (int i = 3; i < LoginThrottle.AccountLockout; i++) { clock.Now += LoginThrottle.MaxDelay; t.Failed("player", "127.0.0.1"); }
        clock.Now += LoginThrottle.MaxDelay;
        // This address has no failures of its own, so the refusal must come from the account's
        // count.
        Assert.Contains("refused until", t.Refusal("player", "127.0.0.2"));
        Assert.Contains(log, l => l.Contains("refusing it"));
        clock.Now += LoginThrottle.Window;
        Assert.Null(t.Refusal("player", "127.0.0.2"));

        t.Failed("player", "127.0.0.1"); t.Failed("player", "127.0.0.1"); t.Failed("player", "127.0.0.1");
        t.Succeeded("player", "127.0.0.1");
        Assert.Null(t.Refusal("player", "127.0.0.1"));
    }

    [Fact]
    public void One_address_guessing_many_accounts_is_refused()
    {
        var (t, clock, _) = Make();
        // Each account fails only once, so it is the address's total that leads to the refusal.
        for (int i = 0; i < LoginThrottle.AddressLockout; i++) { clock.Now += LoginThrottle.MaxDelay; t.Failed("user" + i, "127.0.0.9"); }
        clock.Now += LoginThrottle.MaxDelay;
        Assert.Contains("address", t.Refusal("fresh", "127.0.0.9"));
        Assert.Null(t.Refusal("fresh", "127.0.0.1"));
    }

    [Fact]
    public void Guessing_at_the_gate_is_refused_even_with_the_right_password_until_the_delay_passed()
    {
        using var h = new LoginHarness();
        var clock = new Clock();
        var log = new List<string>();
        h.Service.Throttle.Now = () => clock.Now;
        // The test reads this list while the service may still be adding to it, so both sides take
        // the lock.
        h.Service.Throttle.Log = l => { lock (log) log.Add(l); };
        for (int i = 0; i < LoginThrottle.FreeTries; i++)
        {
            h.Type("player", "guess" + i);
            h.View.Hint = "";
            h.Seq.OnConnectEvent();
            h.Until(() => h.View.Hint == "T:ProofResult_1", "refusal " + i);
        }
        h.View.PasswordText = "player123";
        h.View.Hint = "";
        // The password is right this time, but the free tries are used up and the clock has not
        // moved.
        h.Seq.OnConnectEvent();
        h.Until(() => h.View.Hint == "T:ProofResult_1", "the slowed-down refusal");
        lock (log) Assert.Contains(log, l => l.Contains("login for 'player' from 127.0.0.1 refused"));

        clock.Now += LoginThrottle.Delay(LoginThrottle.FreeTries);
        h.View.PasswordText = "player123";
        h.Seq.OnConnectEvent();
        h.Until(() => h.View.RoleSelectionOpened == 1, "acceptance once the delay passed");
    }
}
