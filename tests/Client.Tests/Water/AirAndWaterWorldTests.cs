using System.Numerics;
using Client.CombatSys;
using Client.Message;
using Client.Tests.Net;
using Client.Tests.Walk;
using DevServer.Records;

namespace Client.Tests.Water;

/// <summary>
/// The fall, slide and swim commands in the development server's town: what the server hears,
/// and that it takes them without putting the player back.
/// </summary>
[Collection(NetCollection.Name)]
public sealed class AirAndWaterWorldTests : ClientTest, IDisposable
{
    private readonly WalkHarness _w = new();

    public AirAndWaterWorldTests() => _w.Enter();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void A_fall_a_slide_and_a_swim_tell_the_server_where_they_start_and_all_end()
    {
        var fsm = _w.Fsm;
        var lp = _w.Lp;

        // A walk key in the frame of a jump from standing: one fall command, then the walk once landed.
        var at = lp.Position;
        fsm.Change2LowerState(ELowerState.Jump, new tagJumpEvent { start = at }, null);
        fsm.OnGameEvent(new tagKeyboardMoveEvent { start = at, dir = EWalkDir.EWalkDir_Front });
        Assert.Equal(ELowerState.Drop, fsm.ActiveLowerState);
        // The role stands on the town's ground: it lands at once and the landing track plays, well before the time-out.
        _w.Frames(1.0);
        var drop = Assert.Single(_w.Sent(ClientMessage.CM_ROLEDROP)).ReadCommand<tagNC_Drop>();
        Assert.Equal((at, 0f), (drop.srcPos, drop.totalTime));
        Assert.Equal(ELowerState.KeyboardMove, fsm.ActiveLowerState);
        fsm.OnGameEvent(new tagStopKeyboardMoveEvent());
        _w.Frames(0.3);

        at = lp.Position;
        fsm.Change2LowerState(ELowerState.Slide, new tagSlideEvent { start = at }, null);
        _w.Frames(2.5);
        var slide = Assert.Single(_w.Sent(ClientMessage.CM_ROLESLIDE)).ReadCommand<tagNC_Slide>();
        Assert.Equal((at, Vector3.Zero), (slide.srcPos, slide.dstPos));
        Assert.Equal(ELowerState.Stand, fsm.ActiveLowerState);

        int moves = _w.Sent(ClientMessage.CM_MOVE).Count, stops = _w.Sent(ClientMessage.CM_ROLESTOP).Count;
        fsm.Change2LowerState(ELowerState.KeyboardSwim, new tagKeyboardMoveEvent { start = lp.Position, dir = EWalkDir.EWalkDir_Front }, null);
        _w.Frames(0.3);
        var swim = _w.Sent(ClientMessage.CM_MOVE).Skip(moves).Select(p => p.ReadCommand<tagNC_KeyboardWalk>()).ToList();
        Assert.NotEmpty(swim);
        Assert.All(swim, s => Assert.True(s.bSwim));
        fsm.OnGameEvent(new tagStopKeyboardMoveEvent());
        _w.Frames(0.3);
        var stop = Assert.Single(_w.Sent(ClientMessage.CM_ROLESTOP).Skip(stops)).ReadCommand<tagNC_StopWalk>();
        Assert.True(stop.bSwim);
        Assert.Equal(ELowerState.Stand, fsm.ActiveLowerState);

        Assert.Empty(_w.Corrections);
    }
}
