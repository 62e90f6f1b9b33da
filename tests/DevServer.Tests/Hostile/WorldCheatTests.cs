using System.Numerics;
using DevServer.Tests.World;
using DevServer.World.Bots;
using DevServer.World.Realm;
using DevServer.World.Simulation;
using Engine.Scene3D.Geometry;
using static DevServer.Tests.World.WorldHarness;

namespace DevServer.Tests.Hostile;

/// <summary>
/// A cheating client on the stepped world: moves faster than the role, through walls and shut doors,
/// as a corpse, and a role chosen again to come back whole.
/// </summary>
public sealed class WorldCheatTests : ServerTest, IDisposable
{
    private static readonly Vector3 Start = WorldFixtures.Entry1;
    private WorldHarness? _harness;
    private WorldHarness H => _harness!;

    public void Dispose() => _harness?.Dispose();

    private static WorldRules Rules() => new()
    {
        DoorClosedTicks = 100_000, WeatherEveryTicks = 0, EffectEveryTicks = 0, IdleTicks = 100_000, ReviveTicks = 100_000,
    };

    private BotClient Enter(RealmData? realm = null, WorldRules? rules = null)
    {
        _harness = new WorldHarness(realm, rules ?? Rules());
        var bot = H.Entered(0);
        Until(bot, ServerMessage.SM_SHOWSTATICOBJECT);
        return bot;
    }

    private DevServer.World.Entities.PlayerEntity Me => H.World.Player(H.RoleIds["player"])!;

    [Fact]
    public void Many_short_moves_carry_a_role_no_farther_than_its_speed_allows()
    {
        var bot = Enter();
        // One tick of 100 half-unit steps: the tolerance is not granted again for each.
        var at = Start;
        for (int i = 0; i < 100; i++) bot.Walk(at += new Vector3(0, 0, 0.5f));
        H.StepAfter(100);
        var rules = H.World.Rules;
        float perTick = rules.PlayerSpeed * rules.SpeedSlack / WorldRules.TicksPerSecond;
        float burst = Vector3.Distance(Start, Me.Pos);
        Assert.InRange(burst, 1f, perTick + rules.TickSlack + 0.01f);

        // Then four seconds of ten such steps a tick, always claimed from where the server put it.
        var from = Me.Pos;
        const int Seconds = 4;
        for (int tick = 0; tick < Seconds * WorldRules.TicksPerSecond; tick++)
        {
            at = Me.Pos;
            for (int i = 0; i < 10; i++) bot.Walk(at += new Vector3(0, 0, 0.5f));
            H.StepAfter(10);
        }
        // The saved distance the first tick left and the overdraft, spread over the seconds, on top of the speed.
        float perSecond = Vector3.Distance(from, Me.Pos) / Seconds;
        float saved = rules.PlayerSpeed * rules.SpeedSlack * rules.BurstSeconds + rules.Tolerance;
        Assert.InRange(perSecond, 1f, rules.PlayerSpeed * rules.SpeedSlack + saved / Seconds);
    }

    [Fact]
    public void A_step_across_a_wall_or_a_shut_door_is_refused_though_both_ends_stand_on_ground()
    {
        // A wall runs north from the south edge at x = 20..24; the way round is at its far end.
        var wall = Bounds.FromMinMax(new Vector3(20, -1, 0), new Vector3(24, 5, 40));
        var realm = WorldFixtures.Realm();
        realm.Maps[1].Nav = WorldFixtures.Flat(64, wall);
        var door = realm.Maps[1].Doors[0];
        door.Pos = door.BlockCenter = Start + new Vector3(0, 0, -2);
        door.BlockHalfSize = new Vector3(3, 1.5f, 0.3f);
        var rules = Rules();
        rules.TickSlack = 8; // the step over the wall is not too long for one tick: only the wall stops it
        var bot = Enter(realm, rules);
        var far = new Vector3(25, 0, 16);
        Assert.True(H.World.Map(1)!.Def.OnGround(far, 1.5f, out _), "the far side is ground");

        // Up to the wall in honest steps, then one step over it.
        var at = Start;
        while (at.X < 18.9f) { bot.Walk(at += new Vector3(0.5f, 0, 0)); H.StepAfter(1); }
        Assert.Equal(at, Me.Pos);
        bot.Walk(far);
        H.StepAfter(1);
        Assert.NotNull(bot.Expect(ServerMessage.SM_SETPOSITION));
        Assert.True(Me.Pos.X < 20, "crossed the wall: " + Me.Pos);

        // Back and south through the shut door in half-unit steps.
        at = Me.Pos;
        for (int i = 0; i < 8; i++) { bot.Walk(at += new Vector3(-0.4f, 0, 0)); H.StepAfter(1); }
        at = Me.Pos;
        for (int i = 0; i < 10; i++) { bot.Walk(at += new Vector3(0, 0, -0.5f)); H.StepAfter(1); at = Me.Pos; }
        Assert.True(Me.Pos.Z > door.BlockCenter.Z + door.BlockHalfSize.Z, "passed the shut door: " + Me.Pos);
    }

    public enum CorpseMove { Stop, Drop, Trigger }

    [Theory]
    [InlineData(CorpseMove.Stop)]
    [InlineData(CorpseMove.Drop)]
    [InlineData(CorpseMove.Trigger)]
    public void A_dead_role_neither_moves_nor_takes_a_trigger(CorpseMove how)
    {
        var bot = Enter();
        var p = H.World.Player(H.RoleIds["player"])!;
        (p.Dead, p.Life, p.ReviveTick) = (true, 0, long.MaxValue);
        var to = how == CorpseMove.Trigger ? new Vector3(58, 0, 6) : Start + new Vector3(0, 0, 0.5f);
        for (int i = 0; i < 5; i++)
        {
            switch (how)
            {
                case CorpseMove.Stop: bot.StopAt(to); break;
                case CorpseMove.Drop: bot.Send(new tagNC_Drop { srcPos = to }.WithCommand()); break;
                case CorpseMove.Trigger:
                    p.Pos = to; // stands in it already: only death stops it
                    bot.Send(new tagNC_RoleMapTrigger { TriggerID = WorldFixtures.InMap }.WithCommand());
                    break;
            }
            H.StepAfter(1);
            to += new Vector3(0, 0, 0.4f);
        }
        if (how == CorpseMove.Trigger) Assert.DoesNotContain(H.Sync(bot), r => r.Command == (ushort)ServerMessage.SM_NEWMAP);
        else Assert.Equal(Start, p.Pos);
    }

    [Fact]
    public void Choosing_the_role_again_brings_back_its_death_mana_and_cooldowns_and_is_ignored_in_the_world()
    {
        var bot = Enter();
        int id = H.RoleIds["player"];
        var p = H.World.Player(id)!;
        (p.Dead, p.Life, p.Mana, p.ReviveTick) = (true, 0, 7, H.World.Tick + 100_000);
        p.ReadyAt[3] = H.World.Tick + 50;

        // While in the world: ignored, the same entity stays.
        bot.Send(new tagNC_SelectRole { RoleID = id }.WithCommand());
        H.StepAfter(1);
        Assert.Same(p, H.World.Player(id));

        // Back at role selection and in again: still dead, spent and waiting.
        bot.Send(new tagNC_ReturnRoleSelect().WithCommand());
        H.StepAfter(1);
        bot.Send(new tagNC_SelectRole { RoleID = id }.WithCommand());
        H.StepAfter(1);
        bot.EnterScene();
        H.StepAfter(1);
        var back = H.World.Player(id)!;
        Assert.NotSame(p, back);
        Assert.Equal((true, 0f, 7f, p.ReviveTick, p.ReadyAt[3]), (back.Dead, back.Life, back.Mana, back.ReviveTick, back.ReadyAt[3]));
    }
}
