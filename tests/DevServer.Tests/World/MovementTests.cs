/*
 * Checks how the server judges a client's movement and what it tells the other player nearby. The
 * constructor brings two clients onto the same map and waits until the first has been shown the
 * second; each test then sends packets from one, runs a world tick and reads both ends. The count
 * given to StepAfter matches the packets just sent, so that the tick does not run before they have
 * arrived. Accepted moves are expected at the other client, refused ones only as a correction to
 * the sender.
 */
using System.Numerics;
using DevServer.Protocol;
using DevServer.World.Bots;
using static DevServer.Tests.World.WorldHarness;

namespace DevServer.Tests.World;

/// <summary>Two scripted clients on one world: walking is checked and relayed, leaving hides the player.</summary>
public sealed class MovementTests : ServerTest, IDisposable
{
    private readonly WorldHarness _h = new();
    private readonly BotClient _a, _b;
    private readonly int _aId, _bId;

    /// <summary>
    /// The order matters: the first client must already be in its scene when the second arrives,
    /// and its SM_SHOWUSER is consumed here so that a later Expect does not meet it.
    /// </summary>
    public MovementTests()
    {
        _a = _h.Entered(0);
        Until(_a, ServerMessage.SM_SHOWSTATICOBJECT);
        _b = _h.Entered(1);
        Until(_b, ServerMessage.SM_SHOWSTATICOBJECT);
        Assert.NotNull(_a.Expect(ServerMessage.SM_SHOWUSER));
        _aId = _h.RoleIds["player"];
        _bId = _h.RoleIds["second"];
    }

    public void Dispose() => _h.Dispose();

    private static readonly Vector3 Start = WorldFixtures.Entry1;

    /// <summary>What the client got from the ticks run so far.</summary>
    private List<ReceivedPacket> Tick(BotClient bot) => _h.Sync(bot);

    [Fact]
    public void Moves_of_one_tick_reach_the_other_player_as_one_walk_ahead_of_the_turn_and_stop_that_follow()
    {
        // Three walks of 0.2 each wait for the same tick, so the other player gets a single walk
        // from Start to Start + 0.6.
        _a.Walk(Start + new Vector3(0.2f, 0, 0));
        _a.Walk(Start + new Vector3(0.4f, 0, 0));
        _a.Walk(Start + new Vector3(0.6f, 0, 0));
        _a.Turn(new Vector3(0, 0, 2));
        // Four packets were sent: three walks and a turn.
        _h.StepAfter(4);
        var got = Tick(_b);
        // Compares the whole list, so an extra walk or a turn ahead of the walk fails too.
        Assert.Equal([ServerMessage.SM_MOVE, ServerMessage.SM_TURN], got.Select(p => (ServerMessage)p.Command));
        var walk = got[0].Read<tagNS_SyncWalk>();
        Assert.Equal((_aId, Start, Start + new Vector3(0.6f, 0, 0)), (walk.RoleID, walk.srcPos, walk.dstPos));
        Assert.Equal(Vector3.UnitX, walk.Dir);
        // The client sent (0, 0, 2); the relayed direction has length one.
        Assert.Equal(Vector3.UnitZ, got[1].Read<tagNS_SyncTurn>().dir);
        // The mover gets neither an echo of its walk nor a correction.
        Assert.DoesNotContain(Tick(_a), p => p.Command is (ushort)ServerMessage.SM_MOVE or (ushort)ServerMessage.SM_SETPOSITION);

        _a.StopAt(Start + new Vector3(0.9f, 0, 0));
        _h.StepAfter(1);
        var stop = Assert.Single(Tick(_b)).Read<tagNS_StopAction>();
        Assert.Equal((_aId, Start + new Vector3(0.9f, 0, 0)), (stop.RoleID, stop.curPos));
    }

    /// <summary>
    /// Each row breaks a different rule. NaN needs its own row because every ordered comparison
    /// with it is false, so a test such as "distance &gt; limit" does not catch it.
    /// </summary>
    public static TheoryData<string, Vector3> Refused => new()
    {
        { "teleport", Start + new Vector3(20, 0, 0) },
        { "off the ground", Start + new Vector3(0.5f, 9, 0) },
        { "into the walled square", new Vector3(44, 0, 44) },
        { "outside the map", new Vector3(-0.5f, 0, 16) },
        { "not a number", new Vector3(float.NaN, 0, 16) },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_move_the_map_or_the_speed_does_not_allow_is_answered_with_the_servers_position_and_not_relayed(string what, Vector3 to)
    {
        // The text only labels the row in the test's name.
        _ = what;
        _a.Walk(to);
        _h.StepAfter(1);
        // A missing packet gives null, which makes both tuple members null and fails the
        // comparison.
        var fix = _a.Expect<tagNS_SyncPostion>(ServerMessage.SM_SETPOSITION);
        Assert.Equal((_aId, Start), (fix?.RoleID, fix?.Postion));
        Assert.DoesNotContain(Tick(_b), p => p.Command == (ushort)ServerMessage.SM_MOVE);
        Assert.Equal(Start, _h.World.Player(_aId)!.Pos);
    }

    [Fact]
    public void Walking_steadily_faster_than_the_role_is_stopped_once_its_saved_distance_is_spent()
    {
        // The client's idea of its place, advanced each round whatever the server answers, as a
        // client that ignores its limit would do.
        var at = Start;
        int refusedAt = -1;
        for (int tick = 0; tick < 40 && refusedAt < 0; tick++)
        {
            at += new Vector3(0, 0, 1.5f); // about twice the walking speed per tick
            _a.Walk(at);
            // The correction is sent in the tick that takes the walk; wait until it could have arrived.
            if (_h.SyncAfter(_a, 1).Any(p => p.Command == (ushort)ServerMessage.SM_SETPOSITION)) refusedAt = tick;
        }
        // The lower bound of 3 demands that the first three walks pass on the saved distance; it
        // also catches -1, the value left when no walk was refused.
        Assert.InRange(refusedAt, 3, 39);
        var player = _h.World.Player(_aId)!;
        // The refused step alone is 1.5 long, so a server that kept its place is more than one
        // unit behind.
        Assert.True(player.Pos.Z < at.Z - 1, "the server kept its own position");
    }

    public enum Leaving { ReturnToSelection, Quit, DroppedLink }

    [Theory]
    [InlineData(Leaving.ReturnToSelection)]
    [InlineData(Leaving.Quit)]
    [InlineData(Leaving.DroppedLink)]
    public void A_player_leaving_the_world_disappears_for_the_other(Leaving how)
    {
        // Returning to selection is an ordinary packet, which StepAfter can wait for. The other
        // two end the link, so the gate must have seen the close before the tick runs, or that
        // tick would still find the player present.
        switch (how)
        {
            case Leaving.ReturnToSelection:
                _a.Send(new tagNC_ReturnRoleSelect().WithCommand());
                _h.StepAfter(1);
                break;
            case Leaving.Quit: _a.Close(); AwaitClosed(); _h.Steps(1); break;
            case Leaving.DroppedLink: _a.Drop(); AwaitClosed(); _h.Steps(1); break;
        }
        var hide = _b.Expect<tagNS_RemoveRemote>(ServerMessage.SM_HIDE);
        Assert.Equal(_aId, hide?.RoleID);
        Assert.Null(_h.World.Player(_aId));
        // The one left behind walks on unaffected.
        _b.Walk(Start + new Vector3(0, 0, 0.5f));
        _h.StepAfter(1);
        Assert.Equal(Start + new Vector3(0, 0, 0.5f), _h.World.Player(_bId)!.Pos);
        // Only this way of leaving keeps the link open to select a role again.
        if (how != Leaving.ReturnToSelection) return;
        Assert.Equal(1, _h.Roles.Store.List("player").Roles.Single().MapId);

        // Back from role selection the role enters again where it left (beside the other, who now stands
        // there), and is shown again.
        _a.Send(new tagNC_SelectRole { RoleID = _aId }.WithCommand());
        _h.StepAfter(1);
        var back = _a.Expect<tagNS_GotoNewMap>(ServerMessage.SM_NEWMAP)!.Postion;
        // The other player now stands 0.5 from Start, closer than the spacing allows, so the
        // returning role is set down beside the point and not on it.
        float spacing = _h.World.Rules.EntrySpacing;
        Assert.InRange(Vector3.Distance(back, Start), 0.01f, spacing + 0.01f);
        Assert.True(Vector3.Distance(back, _h.World.Player(_bId)!.Pos) >= spacing - 0.01f, "not inside the other: " + back);
        // The new-map answer alone does not show the role to others; that follows once it has
        // entered the scene.
        _a.EnterScene();
        _h.StepAfter(1);
        Assert.Equal(_aId, _b.Expect<tagNS_GetRemoteRoleState>(ServerMessage.SM_SHOWUSER)?.ID);
    }

    /// <summary>
    /// Polls until no open session belongs to the account "player": a session may be marked closed
    /// or be gone from the list. The deadline turns a link that never closes into a failed test
    /// instead of a hang.
    /// </summary>
    private void AwaitClosed()
    {
        var deadline = DateTime.UtcNow + BotClient.Wait;
        while (_h.Login.Gate.Sessions.Any(
            s => !s.IsClosed && s.State.TryGetValue(DevServer.Login.LoginService.StateAccount, out var a) && (string)a == "player"))
        {
            Assert.True(DateTime.UtcNow < deadline, "the gate did not see the link close");
            Thread.Sleep(2);
        }
    }
}
