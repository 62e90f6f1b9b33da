using System.Numerics;
using DevServer.World.Bots;
using static DevServer.Tests.World.WorldHarness;

namespace DevServer.Tests.World;

/// <summary>What the world does by itself: monsters roam their areas, NPCs greet, doors open by stages; and the triggers.</summary>
[Collection(NetCollection.Name)]
public sealed class CreatureTests : ServerTest, IDisposable
{
    private readonly WorldHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>Walks the player in steps a tick can take, one move per tick.</summary>
    private void WalkTo(BotClient bot, Vector3 from, Vector3 to)
    {
        var d = to - from;
        // Rounding up keeps a step at 0.6 or less: the 41 units from (16, 0, 6) to (57, 0, 6)
        // become 69 steps of about 0.594. Equal ends give no steps at all.
        int steps = (int)MathF.Ceiling(d.Length() / 0.6f);
        for (int i = 1; i <= steps; i++)
        {
            // Each point is worked out from the start, not from the previous point, so rounding
            // does not add up and the last step lands on the goal. The player must already stand
            // at the start, or the first step is longer than planned.
            bot.Walk(from + d * (i / (float)steps));
            _h.StepAfter(1);
        }
        Assert.DoesNotContain(bot.Received, p => p.Command == (ushort)ServerMessage.SM_SETPOSITION);
    }

    [Fact]
    public void Doors_open_and_close_by_stages_and_a_near_npc_turns_and_greets()
    {
        var bot = _h.Entered(0);
        var shown = Until(bot, ServerMessage.SM_SHOWSTATICOBJECT);
        // Single also states that the fixture map shows exactly one door here, and the next line
        // the same for the npc; a second one added to the fixture would break both.
        int door = shown.Single(p => p.Command == (ushort)ServerMessage.SM_SHOWDYNAMICOBJECT).Read<tagNS_GetDynamicData>().ID;
        int npc = shown.Single(p => p.Command == (ushort)ServerMessage.SM_SHOW).Read<tagNS_GetRemoteCreatureState>().ID;
        _h.Steps(200);
        var states = _h.Sync(bot).Where(p => p.Command == (ushort)ServerMessage.SM_CHANGESTATE).Select(p => p.Read<tagNS_ChangeState>()).ToList();
        Assert.All(states, s => Assert.Equal(door, s.RoleID));
        // The list is exact and ordered, so the 200 ticks must yield one full cycle, ending back
        // at (0, 0), with no second opening begun.
        Assert.Equal([(1, 1), (1, 2), (2, 2), (0, 0)], states.Select(s => (s.ActionState, s.CurrentStep)));

        WalkTo(bot, WorldFixtures.Entry1, new Vector3(19, 0, 21));
        _h.Steps(12);
        var got = _h.Sync(bot).Where(p => p.Command is (ushort)ServerMessage.SM_TURN or (ushort)ServerMessage.SM_CREATURESAY).ToList();
        var say = got.First(p => p.Command == (ushort)ServerMessage.SM_CREATURESAY).Read<tagNS_MonsterSay>();
        Assert.Equal((npc, 1), (say.RoleID, say.SayID));
        // The npc may turn more than once while the player approaches, so the last turn is the one
        // to compare with the place where the walk ended.
        var turn = got.Last(p => p.Command == (ushort)ServerMessage.SM_TURN).Read<tagNS_SyncTurn>();
        Assert.Equal(npc, turn.RoleID);
        // For a facing of length one, a dot product above 0.95 allows about 18 degrees between it
        // and the expected direction.
        Assert.True(Vector3.Dot(turn.dir, Vector3.Normalize(new Vector3(-1, 0, -3))) > 0.95f, "the npc faces the player: " + turn.dir);
        // Greeted once: standing on gives no second greeting, also long after the time to greet again.
        _h.Steps(50);
        Assert.DoesNotContain(_h.Sync(bot), p => p.Command == (ushort)ServerMessage.SM_CREATURESAY);
        // The wait comes from the default rules, which the harness uses here because it is given
        // none; a harness with rules of its own would need its own value.
        _h.Steps(new DevServer.World.Simulation.WorldRules().GreetAgainTicks + 20);
        Assert.DoesNotContain(_h.Sync(bot), p => p.Command == (ushort)ServerMessage.SM_CREATURESAY);
    }

    [Fact]
    public void A_trigger_takes_the_player_to_the_other_map_hiding_the_old_one_and_back_within_a_map_without_loading()
    {
        var a = _h.Entered(0);
        Until(a, ServerMessage.SM_SHOWSTATICOBJECT);
        var b = _h.Entered(1);
        Until(b, ServerMessage.SM_SHOWSTATICOBJECT);
        int aId = _h.RoleIds["player"];

        // From where it stands the trigger is out of reach: refused.
        a.Send(new tagNC_RoleMapTrigger { TriggerID = WorldFixtures.ToField }.WithCommand());
        _h.StepAfter(1);
        Assert.Contains(_h.Logs, l => l.Contains("away from it"));

        WalkTo(a, WorldFixtures.Entry1, new Vector3(6, 0, 6));
        a.Drain();
        b.Drain();
        a.Send(new tagNC_RoleMapTrigger { TriggerID = WorldFixtures.ToField }.WithCommand());
        _h.StepAfter(1);
        var change = Until(a, ServerMessage.SM_NEWMAP);
        var hidden = change.Where(p =>
            p.Command is (ushort)ServerMessage.SM_HIDE or (ushort)ServerMessage.SM_HIDEDYNAMICOBJECT or (ushort)ServerMessage.SM_HIDESTATICOBJECT).ToList();
        Assert.Equal(4, hidden.Count); // the other player, the npc, the door, the stone
        Assert.Contains(hidden, p => p.Command == (ushort)ServerMessage.SM_HIDEDYNAMICOBJECT);
        Assert.Contains(hidden, p => p.Command == (ushort)ServerMessage.SM_HIDESTATICOBJECT);
        var map = change[^1].Read<tagNS_GotoNewMap>();
        Assert.Equal((2, aId, WorldFixtures.Entry2), (map.MapID, map.RoleID, map.Postion));
        Assert.Equal(aId, b.Expect<tagNS_RemoveRemote>(ServerMessage.SM_HIDE)?.RoleID);
        // Still loading the field, the role is kept on it: a save of the places writes the field.
        _h.World.SavePlaces();
        Assert.Equal(2, _h.Roles.Store.List("player").Roles.Single().MapId);

        a.EnterScene();
        _h.StepAfter(1);
        var field = Until(a, ServerMessage.SM_SHOWTRAP);
        var monsters = field.Where(p => p.Command == (ushort)ServerMessage.SM_SHOW).Select(p => p.Read<tagNS_GetRemoteCreatureState>()).ToList();
        Assert.Equal(3, monsters.Count);
        Assert.All(monsters, m => Assert.True(SubUtil.isMonsterId(m.ID) && m.TypeID == 20001 && Vector3.Distance(m.Pos, new Vector3(36, 0, 30)) <= 5.01f,
            "monster " + m.ID + " at " + m.Pos));
        var trap = field[^1].Read<tagNS_GetTrapObject>();
        Assert.True(SubUtil.isTrapObjectId(trap.ID), "trap id " + trap.ID);
        Assert.Equal((5, 2), (trap.BuffID, trap.Radius));

        // Monsters roam: each walk is announced with its facing, and ends inside its area.
        _h.Steps(80);
        var roam = _h.Sync(a);
        var walks = roam.Where(p => p.Command == (ushort)ServerMessage.SM_MOVE).Select(p => p.Read<tagNS_SyncWalk>()).ToList();
        Assert.NotEmpty(walks);
        Assert.All(walks, w => Assert.True(
            monsters.Any(m => m.ID == w.RoleID) && Vector3.Distance(w.dstPos, new Vector3(36, 0, 30)) <= 5.01f && w.XZSpeed > 0));
        Assert.True(roam.Count(p => p.Command == (ushort)ServerMessage.SM_TURN) >= walks.Count);

        // Leaving on the field: the roles file names the field for the role list and the next start.
        a.Send(new tagNC_ReturnRoleSelect().WithCommand());
        _h.StepAfter(1);
        var deadline = DateTime.UtcNow + BotClient.Wait;
        while (_h.Roles.Store.List("player").Roles.Single().MapId != 2)
        {
            Assert.True(DateTime.UtcNow < deadline, "the role's map was not recorded");
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void A_trigger_within_the_map_moves_the_player_without_a_new_scene()
    {
        var a = _h.Entered(0);
        Until(a, ServerMessage.SM_SHOWSTATICOBJECT);
        WalkTo(a, WorldFixtures.Entry1, new Vector3(16, 0, 6));
        WalkTo(a, new Vector3(16, 0, 6), new Vector3(57, 0, 6));
        a.Drain();
        a.Send(new tagNC_RoleMapTrigger { TriggerID = WorldFixtures.InMap }.WithCommand());
        _h.StepAfter(1);
        var map = a.Expect<tagNS_GotoNewMap>(ServerMessage.SM_NEWMAP);
        Assert.Equal((1, WorldFixtures.InMapDest), (map?.MapID, map?.Postion));
        // Still in the world: the next step from there is taken without entering again.
        a.Walk(WorldFixtures.InMapDest + new Vector3(0.5f, 0, 0));
        _h.StepAfter(1);
        Assert.Equal(WorldFixtures.InMapDest + new Vector3(0.5f, 0, 0), _h.World.Player(_h.RoleIds["player"])!.Pos);
    }
}
