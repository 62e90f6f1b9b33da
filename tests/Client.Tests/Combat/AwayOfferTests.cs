using Client.CombatSys;
using Client.Frames;
using Client.Message;
using Client.Roles;
using Client.Tests.Roles;

namespace Client.Tests.Combat;

/// <summary>The server's offer of the automatic fight to a player it thinks away waits while the player is busy at the keys or the mouse.</summary>
public sealed class AwayOfferTests : ClientTest, IDisposable
{
    private readonly ClientStage _s = new();
    private readonly CombatSysFrame _hub = new();

    public AwayOfferTests()
    {
        RoleMgr.Instance.Initialize();
        _hub.Initialize();
        _s.Clock.StepMs = 250;
    }

    public void Dispose()
    {
        _hub.Destroy();
        _s.Dispose();
    }

    private void Frame()
    {
        _s.Host.RunFrame();
        _hub.Update();
    }

    private void Run(int ms, Action? each = null)
    {
        int until = Client.Common.Tools.RunTicks + ms;
        while (Client.Common.Tools.RunTicks < until) { each?.Invoke(); Frame(); }
    }

    private static bool Shown => GameFrameMgr.Instance.GetObj(GameMsgFrameType.Escrow);

    private static void Offer(int min) =>
        TNetMessage.Broadcast(ServerMessage.SM_AFKINFO, new tagNS_EscrowEvent { Min = min }.With(ServerMessage.SM_AFKINFO));

    [Fact]
    public void The_offer_waits_while_the_player_is_busy_shows_once_they_rest_and_the_end_of_the_time_never_waits()
    {
        // The player moves the pointer over a window: the offer that comes now waits.
        _s.Input.MoveMouse(300, 200);
        Frame();
        Offer(5);
        Assert.False(Shown);
        Assert.True(_hub.OfferHeld);
        // Keys pressed now and then keep it waiting.
        int x = 300;
        Run(CombatSysFrame.QuietMs + 5000, () => { if (x++ % 8 == 0) _s.Input.Tap(Engine.Inputs.KeyCode.A); });
        Assert.False(Shown);
        // At rest for the quiet time, it shows.
        Run(CombatSysFrame.QuietMs + 500);
        Assert.True(Shown);
        Assert.False(_hub.OfferHeld);

        // The end of the fight's time is told at once, busy or not.
        GameFrameMgr.Instance.KillObj(GameMsgFrameType.Escrow);
        _s.Input.MoveMouse(10, 10);
        Frame();
        Offer(0);
        Assert.True(Shown);
    }
}
