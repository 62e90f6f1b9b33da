using System.Numerics;
using Client.CombatSys;
using Client.Message;
using static Client.Tests.Roles.WorldHarness;

namespace Client.Tests.Combat;

/// <summary>
/// Moves and turns are read into one record each (they come all the time): the combat hub marks them
/// so, and every role still walks by its own packet when packets for different roles come
/// one after the other (still after a second of walking), since no machine keeps the record past its call.
/// </summary>
public sealed class MovesReadInPlaceTests : ClientTest, IDisposable
{
    private readonly Roles.WorldHarness _w = new();
    private readonly CombatSysFrame _hub = new();

    public MovesReadInPlaceTests() => _hub.Initialize();

    public void Dispose()
    {
        _hub.Destroy();
        _w.Dispose();
    }

    [Fact]
    public void Each_role_walks_by_its_own_packet_when_packets_for_different_roles_come_in_a_row()
    {
        Assert.True(TNetMessage.ReadsInPlace(ServerMessage.SM_MOVE));
        Assert.True(TNetMessage.ReadsInPlace(ServerMessage.SM_TURN));
        var near = new Vector3(2, 0, 2);
        _w.Deliver(
            (User(120, near), ServerMessage.SM_SHOWUSER),
            (User(130, near + new Vector3(1, 0, 0)), ServerMessage.SM_SHOWUSER),
            (Creature(10011, 20001, near + new Vector3(0, 0, 1)), ServerMessage.SM_SHOW));
        _w.Frames(0.5);
        var roles = new[] { 120, 130, 10011 }.Select(id => Mgr.FindRole(id, false, false)!).ToArray();
        var to = new[] { near + new Vector3(6, 0, 0), near + new Vector3(0, 0, 6), near + new Vector3(-5, 0, 5) };
        // The moves one after another in one read: each machine takes its packet's figures as it hears it.
        _w.Deliver([.. roles.Select((r, i) => ((tagNetCmd)new tagNS_SyncWalk
        {
            RoleID = r.ID, srcPos = r.Position, dstPos = to[i], Dir = Vector3.Normalize(to[i] - r.Position), XZSpeed = 100 + 10 * i,
        }, ServerMessage.SM_MOVE))]);
        Assert.Equal(to, roles.Select(r => r.TargetPosition));
        _w.Frames(1.0);
        Assert.Equal(to, roles.Select(r => r.TargetPosition));
    }
}
