using DevServer.Protocol;
using DevServer.World.Bots;

using static DevServer.Tests.World.WorldHarness;

namespace DevServer.Tests.World;

/// <summary>From the role choice into the world: the map order, then the entering sequence and the view, over loopback.</summary>
[Collection(NetCollection.Name)]
public sealed class EnteringTests : ServerTest, IDisposable
{
    private readonly WorldHarness _h = new();

    public void Dispose() => _h.Dispose();

    private static ServerMessage[] Ids(IEnumerable<ReceivedPacket> ps) => [.. ps.Select(p => (ServerMessage)p.Command)];

    /// <summary>
    /// The packets without what areas send of their own on entering, each tested with its area: the
    /// learned skills and the used-skill array, the connection probe, the energy level and the VIP state.
    /// </summary>
    private static List<ReceivedPacket> WithoutAreasOwn(List<ReceivedPacket> ps) =>
        [.. ps.Where(p => (ServerMessage)p.Command is not (ServerMessage.SM_HAVEMAGIC or ServerMessage.SM_USEDMAGICARRAY
            or ServerMessage.SM_NETSTATE or ServerMessage.SM_POWERSTATE or ServerMessage.SM_ATTRIB_TIMER))];

    [Fact]
    public void Choosing_a_role_orders_its_map_and_entering_sends_the_role_then_everything_in_view_with_consistent_ids()
    {
        var bot = _h.LoggedIn(0);
        int role = _h.RoleIds["player"];
        bot.Send(new tagNC_SelectRole { PacketCommand = (short)ClientMessage.CM_SELECTCHAR, RoleID = role });
        _h.StepAfter(1);
        var choice = Until(bot, ServerMessage.SM_NEWMAP);
        Assert.Equal([ServerMessage.SM_CHARCHOOSE, ServerMessage.SM_LOADCOMPLETE, ServerMessage.SM_LOADCOMPLETE, ServerMessage.SM_NEWMAP], Ids(choice));
        var map = choice[^1].Read<tagNS_GotoNewMap>();
        Assert.Equal((1, role, WorldFixtures.Entry1), (map.MapID, map.RoleID, map.Postion));
        Assert.NotEqual(0, map.SerializeID);

        // Nothing of the world before the client has loaded the scene.
        _h.Steps(3);
        Assert.Empty(_h.Sync(bot));

        bot.EnterScene();
        _h.StepAfter(1);
        var entering = WithoutAreasOwn(Until(bot, ServerMessage.SM_SHOWSTATICOBJECT));
        Assert.Equal([ServerMessage.SM_INITAVATAR, ServerMessage.SM_ATTRIB_BASE, ServerMessage.SM_ATTRIB_VALUES, ServerMessage.SM_SHOWUSER,
            ServerMessage.SM_PERSONALSET, ServerMessage.SM_INCOMPLETEQUESTLIST, ServerMessage.SM_COMPLETEQUESTLIST, ServerMessage.SM_SHOW, ServerMessage.SM_SHOWDYNAMICOBJECT, ServerMessage.SM_SHOWSTATICOBJECT], Ids(entering));
        Assert.Equal(role, entering[0].Read<tagNS_AvatarEquip>().RoleID);
        var self = entering[3].Read<tagNS_GetRemoteRoleState>();
        Assert.Equal((role, map.SerializeID, WorldFixtures.Entry1), (self.ID, self.SerializeID, self.Pos));
        Assert.Equal(0u, entering[4].Read<tagNS_SetPersonalSet>().PersonalSet);
        var npc = entering[7].Read<tagNS_GetRemoteCreatureState>();
        var door = entering[8].Read<tagNS_GetDynamicData>();
        var stone = entering[9].Read<tagNS_GetStaticObject>();
        Assert.True(SubUtil.isNpcId(npc.ID), "npc id " + npc.ID);
        Assert.Equal(10001, npc.TypeID);
        Assert.True(SubUtil.isDynamicObjectId(door.ID), "door id " + door.ID);
        Assert.Equal((7, 30001), (door.SerializeID, door.TypeID));
        Assert.True(SubUtil.isStaticItemId(stone.ID), "stone id " + stone.ID);
        Assert.Equal((3, 500), (stone.TypeID, stone.Durability));
        Assert.Equal(3, new[] { npc.ID, door.ID, stone.ID }.Distinct().Count());

        // A second enter for the same scene is refused, not answered again.
        bot.EnterScene();
        _h.StepAfter(1);
        _h.Steps(1);
        Assert.DoesNotContain(_h.Sync(bot), p => p.Command == (ushort)ServerMessage.SM_INITAVATAR);
        Assert.Contains(_h.Logs, l => l.Contains("already in"));
    }

    [Fact]
    public void A_second_player_is_shown_to_the_first_at_once_and_sees_the_first_before_the_creatures()
    {
        var first = _h.Entered(0);
        Until(first, ServerMessage.SM_SHOWSTATICOBJECT);
        var second = _h.Entered(1);
        var seen = WithoutAreasOwn(Until(second, ServerMessage.SM_SHOW));
        Assert.Equal([ServerMessage.SM_INITAVATAR, ServerMessage.SM_ATTRIB_BASE, ServerMessage.SM_ATTRIB_VALUES, ServerMessage.SM_SHOWUSER,
            ServerMessage.SM_PERSONALSET, ServerMessage.SM_INCOMPLETEQUESTLIST, ServerMessage.SM_COMPLETEQUESTLIST, ServerMessage.SM_SHOWUSER, ServerMessage.SM_SHOW], Ids(seen));
        Assert.Equal(_h.RoleIds["player"], seen[7].Read<tagNS_GetRemoteRoleState>().ID);
        var shown = first.Expect<tagNS_GetRemoteRoleState>(ServerMessage.SM_SHOWUSER);
        Assert.Equal(_h.RoleIds["second"], shown?.ID);
    }
}

/// <summary>The scripting side: a test puts any record in a player's stream and reads the client's commands.</summary>
public sealed class WorldScriptingTests : ServerTest, IDisposable
{
    private readonly WorldHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void A_scripted_record_arrives_in_order_with_the_worlds_own_and_the_clients_commands_can_be_expected()
    {
        var bot = _h.Entered(0);
        Until(bot, ServerMessage.SM_SHOWSTATICOBJECT);

        int role = _h.RoleIds["player"];
        _h.World.SendScripted(role, new tagNS_AlertMessage { PacketCommand = (short)ServerMessage.SM_ALERTMESSAGE });
        _h.World.SendScripted(role, new tagNS_SyncPostion { PacketCommand = (short)ServerMessage.SM_SETPOSITION, RoleID = role, Postion = new(1, 2, 3) });
        var got = _h.Sync(bot);
        Assert.Equal([ServerMessage.SM_ALERTMESSAGE, ServerMessage.SM_SETPOSITION], got.Select(p => (ServerMessage)p.Command));
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), got[1].Read<tagNS_SyncPostion>().Postion);

        // What the client sent is there for the test to expect, beside what the world made of it.
        var session = _h.Login.Gate.Sessions.Single(s => s.State.TryGetValue(DevServer.Login.LoginService.StateAccount, out var a) && (string)a == "player");
        Assert.NotNull(session.Expect((ushort)ClientMessage.CM_ENTERSCENE, BotClient.Wait));
    }
}
