using DevServer.Login;

namespace DevServer.Tests.Hostile;

[Collection(NetCollection.Name)]
public class LoginThrottleTests : ServerTest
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
        Assert.NotNull(t.Refusal("PLAYER", "127.0.0.1"));
        Assert.Contains(log, l => l.Contains("slowing down") && l.Contains("'player'"));
        clock.Now += LoginThrottle.Delay(3);
        Assert.Null(t.Refusal("player", "127.0.0.1"));

        for (int i = 3; i < LoginThrottle.AccountLockout; i++) { clock.Now += LoginThrottle.MaxDelay; t.Failed("player", "127.0.0.1"); }
        clock.Now += LoginThrottle.MaxDelay;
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
        for (int i = 0; i < LoginThrottle.AddressLockout; i++) { clock.Now += LoginThrottle.MaxDelay; t.Failed("user" + i, "127.0.0.9"); }
        clock.Now += LoginThrottle.MaxDelay;
        Assert.Contains("address", t.Refusal("fresh", "127.0.0.9"));
        Assert.Null(t.Refusal("fresh", "127.0.0.1"));
    }
}
