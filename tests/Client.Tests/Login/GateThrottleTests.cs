/*
 * Logs in through LoginHarness against a gate whose throttle counts failed tries, and waits on the
 * view's hint or role selection for each answer. One test covers the delay on a single account,
 * the other many accounts from one address.
 */
using Client.Tests.Net;
using DevServer.Login;

namespace Client.Tests.Login;

/// <summary>The gate's login throttle as the login window meets it.</summary>
[Collection(NetCollection.Name)]
public class GateThrottleTests : ClientTest
{
    [Fact]
    public void Guessing_at_the_gate_is_refused_even_with_the_right_password_until_the_delay_passed()
    {
        using var h = new LoginHarness();
        var now = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        var log = new List<string>();
        // The throttle reads the captured variable, so its time stands still until the test moves
        // now forward.
        h.Service.Throttle.Now = () => now;
        h.Service.Throttle.Log = l => { lock (log) log.Add(l); };
        for (int i = 0; i < LoginThrottle.FreeTries; i++)
        {
            h.Type("player", "guess" + i);
            // The hint is cleared before each try; otherwise the wait would end at once on the
            // previous refusal's text.
            h.View.Hint = "";
            h.Seq.OnConnectEvent();
            h.Until(() => h.View.Hint == "T:ProofResult_1", "refusal " + i);
        }
        h.View.PasswordText = "player123";
        h.View.Hint = "";
        h.Seq.OnConnectEvent();
        h.Until(() => h.View.Hint == "T:ProofResult_1", "the slowed-down refusal");
        // The player sees the same hint as for a wrong password, so only the log shows that the
        // throttle refused.
        lock (log) Assert.Contains(log, l => l.Contains("login for 'player' from 127.0.0.1 refused"));

        now += LoginThrottle.Delay(LoginThrottle.FreeTries);
        h.View.PasswordText = "player123";
        h.Seq.OnConnectEvent();
        h.Until(() => h.View.RoleSelectionOpened == 1, "acceptance once the delay passed");
    }

    [Fact]
    public void Wrong_passwords_for_made_up_accounts_leave_a_real_account_of_the_same_address_its_login()
    {
        using var h = new LoginHarness();
        for (int i = 0; i < LoginThrottle.AddressLockout + 5; i++)
        {
            // A new name each time keeps every made-up account at one failure, while the address
            // collects them all.
            h.Type("nobody" + i, "guess");
            h.View.Hint = "";
            h.Seq.OnConnectEvent();
            h.Until(() => h.View.Hint == "T:ProofResult_1", "refusal " + i);
        }
        h.Type("player", "player123");
        h.Seq.OnConnectEvent();
        h.Until(() => h.View.RoleSelectionOpened == 1, "the real account's login");
    }
}
