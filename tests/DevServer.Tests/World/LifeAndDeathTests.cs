using System.Numerics;
using DevServer.Protocol;
using DevServer.World.Bots;
using DevServer.World.Realm;
using DevServer.World.Simulation;
using static DevServer.Tests.World.WorldHarness;

namespace DevServer.Tests.World;

/// <summary>
/// Death and what follows it on the stepped world: the killers go home, the body revives in the town,
/// life comes back out of combat; a trap's poison; pursuers that keep apart; arrivals that do not stand
/// inside each other; a client that falls silent.
/// </summary>
public sealed class LifeAndDeathTests : IDisposable
{
    private static readonly Vector3 Entry = new(16, 0, 16);
    private static readonly Vector3 TrapAt = new(16, 0, 20);
    /// <summary>
    /// Null until a test has built its harness, so H may be used only after that. Dispose copes
    /// with a test that failed before getting so far.
    /// </summary>
    private WorldHarness? _harness;
    private WorldHarness H => _harness!;

    public void Dispose() => _harness?.Dispose();

    /// <summary>A town (map 1) and a field (map 2), both flat; the field has wolves at the given place and a poison trap north of its entry.</summary>
    private static RealmData TownAndField(CombatTables tables, Vector3 wolves, int wolfCount)
    {
        var town = new RealmMap
        {
            Id = 1, Name = "town", Min = Vector2.Zero, Max = new Vector2(64, 64), Entry = new Vector3(40, 0, 40),
            Nav = WorldFixtures.Flat(64)
        };
        var field = new RealmMap { Id = 2, Name = "field", Min = Vector2.Zero, Max = new Vector2(64, 64), Entry = Entry, Nav = WorldFixtures.Flat(64) };
        if (wolfCount > 0) field.Spawns.Add(new RealmSpawn { TypeID = 20001, Center = wolves, Radius = 0.01f, Count = wolfCount, Level = 2 });
        field.Traps.Add(new RealmTrap { BuffID = 2, Pos = TrapAt, Radius = 2 });
        var realm = new RealmData { StartMap = 1, Tables = tables };
        realm.Maps[1] = town;
        realm.Maps[2] = field;
        return realm;
    }

    /// <summary>
    /// Chance is taken out of combat, and monsters rest far longer than any test here steps, so
    /// they do not wander off by themselves. Each call gives a new object, so one test may change
    /// its rules without touching another's.
    /// </summary>
    private static WorldRules Rules() => new()
    {
        MissChance = 0, DodgeChance = 0, CritChance = 0, CorpseTicks = 5, RespawnTicks = 5, ReviveTicks = 40,
        WeatherEveryTicks = 0, EffectEveryTicks = 0, IdleTicks = 100_000, MonsterRestMinTicks = 1000, MonsterRestMaxTicks = 1001,
    };

    /// <summary>The first account's role, entered on the field.</summary>
    private BotClient OnField(int account = 0)
    {
        // Must come before the entry, which places the role on the stored map.
        H.Roles.Store.SetMap(H.RoleIds[WorldHarness.Accounts[account].Account], 2);
        var bot = H.Entered(account);
        // Only the field has a trap, so this packet also shows that the role came to the right
        // map.
        Until(bot, ServerMessage.SM_SHOWTRAP);
        return bot;
    }

    /// <summary>
    /// Keeps the order of arrival, so Last on the result is the newest packet of that kind.
    /// </summary>
    private static List<ReceivedPacket> Of(List<ReceivedPacket> got, ServerMessage id) => got.Where(p => p.Command == (ushort)id).ToList();

    [Fact]
    public void A_player_killed_on_the_field_is_let_go_by_its_killers_and_revives_in_the_town_whole()
    {
        var tables = CombatTables.Sample();
        tables.Monsters[20001].Aggro = 20;
        tables.Monsters[20001].Attack = 3000; // one blow kills
        _harness = new WorldHarness(TownAndField(tables, new Vector3(24, 0, 16), 2), Rules());
        var a = OnField();
        int aId = H.RoleIds["player"];
        var field = H.World.Map(2)!;
        for (int i = 0; i < 100 && !H.World.Player(aId)!.Dead; i++) H.Steps(1);
        Assert.True(H.World.Player(aId)!.Dead, "the wolves killed the player");
        // The operator reads the fall, its line made in a rented buffer and handed over whole.
        Assert.Contains(H.Logs, l => field.Creatures.Any(c => l == $"role {aId} was killed by {c.Id}"));
        // At once nobody fights the body: every wolf is on its way home.
        Assert.All(field.Creatures, c => Assert.Equal((0, true), (c.Target, c.Returning)));
        H.Steps(20);
        Assert.All(field.Creatures, c => Assert.True(Vector3.Distance(c.Pos, new Vector3(24, 0, 16)) < 1f, "home again: " + c.Pos));

        H.Steps(Rules().ReviveTicks);
        var got = H.Sync(a);
        // The body was told when it rises again.
        Assert.Contains(string.Format(System.Globalization.CultureInfo.InvariantCulture, CombatSystem.DeathNotice,
            Rules().ReviveTicks / WorldRules.TicksPerSecond),
            Of(got, ServerMessage.SM_CHATMESSAGE).Select(p => p.Read<tagNS_RoleChat>().Content));
        var revived = Of(got, ServerMessage.SM_CHANGEFEATURE).Select(p => p.Read<tagNS_SetState>()).Last(s => s.RoleID == aId);
        Assert.Equal(TFeatureState.wfs_normal, revived.FeatureState);
        var newMap = Assert.Single(Of(got, ServerMessage.SM_NEWMAP)).Read<tagNS_GotoNewMap>();
        Assert.Equal((1, 40f, 40f), (newMap.MapID, newMap.Postion.X, newMap.Postion.Z));
        a.EnterScene();
        H.StepAfter(1);
        var entered = Until(a, ServerMessage.SM_SHOWUSER);
        var life = Of(entered, ServerMessage.SM_ATTRIB_BASE).Last().Read<tagNS_BaseAttrib>();
        Assert.Equal(life.MaximumLife, life.CurLife);
        Assert.False(H.World.Player(aId)!.Dead);
    }

    [Fact]
    public void Standing_in_the_trap_poisons_the_player_and_out_of_combat_life_comes_back_a_share_at_a_time()
    {
        var rules = Rules();
        // There are no wolves on this field, so any life lost comes from the trap.
        _harness = new WorldHarness(TownAndField(CombatTables.Sample(), Vector3.Zero, 0), rules);
        var a = OnField();
        int aId = H.RoleIds["player"];
        var p = H.World.Player(aId)!;
        float max = p.MaxLife;

        // This ends at z 19.5, a unit and a half inside the trap's edge.
        a.Walk(TrapAt + new Vector3(0, 0, -0.5f));
        H.StepAfter(1);
        H.Steps(30);
        a.Walk(Entry);
        H.StepAfter(1);
        var poisoned = H.Sync(a);
        // Single: the player stands in the trap for some thirty ticks, yet the buff is announced
        // just once.
        var buff = Assert.Single(Of(poisoned, ServerMessage.SM_ADDBUFF)).Read<tagNS_AddRoleBuff>();
        Assert.Equal((aId, 2), (buff.RoleID, buff.Buff.BuffTypeID));
        var hurts = Of(poisoned, ServerMessage.SM_STRUCTED).Select(x => x.Read<tagNS_RoleHPChange>()).ToList();
        Assert.InRange(hurts.Count, 3, 5);
        Assert.All(hurts, h => Assert.Equal((aId, ERoleHPChangeCause.BuffDamage), (h.RoleID, h.eCause)));
        Assert.True(p.Life < max, "the poison took life");

        // Out of the trap the poison runs out, then life comes back in shares until it is whole.
        float low = float.MaxValue;
        var lives = new List<float>();
        for (int i = 0; i < 40 && p.Life < max; i++)
        {
            H.Steps(10);
            low = MathF.Min(low, p.Life);
            lives.Add(p.Life);
        }
        Assert.Equal(max, p.Life);
        // At least two samples strictly between the lowest and the full value rule out a single
        // jump back to full life.
        Assert.True(lives.Count(l => l > low && l < max) >= 2, "life came back in steps: " + string.Join(", ", lives));
        // The client was told each share: from the lowest point its life only rises.
        var told = Of(H.Sync(a), ServerMessage.SM_ATTRIB_BASE).Select(x => x.Read<tagNS_BaseAttrib>().CurLife).ToList();
        // The packets since the last Sync may begin with the poison's final hurts, so the part
        // before the lowest value is cut off. Told 90, 80, 85, 95, 100 leaves 80, 85, 95, 100, and
        // each value must be above the one before; a repeated value fails.
        var rising = told.Skip(told.IndexOf(told.Min())).ToList();
        Assert.Equal(max, rising[^1]);
        Assert.True(rising.Count >= 3 && rising.Zip(rising.Skip(1)).All(s => s.Second > s.First), "rising: " + string.Join(", ", told));
    }

    [Fact]
    public void Wolves_pursuing_one_player_stand_apart()
    {
        var tables = CombatTables.Sample();
        tables.Monsters[20001].Aggro = 20;
        // A weak blow keeps the player alive through the sixty ticks, so the wolves keep their
        // target.
        tables.Monsters[20001].Attack = 1;
        _harness = new WorldHarness(TownAndField(tables, new Vector3(26, 0, 16), 4), Rules());
        OnField();
        H.Steps(60);
        var wolves = H.World.Map(2)!.Creatures;
        Assert.All(wolves, c => Assert.Equal(H.RoleIds["player"], c.Target));
        // Each pair is looked at once. Two wolves are apart when the distance between their
        // centres is at least the sum of their radii.
        for (int i = 0; i < wolves.Count; i++)
            for (int j = i + 1; j < wolves.Count; j++)
                Assert.True(Vector3.Distance(wolves[i].Pos, wolves[j].Pos) >= wolves[i].Radius + wolves[j].Radius,
                    $"wolves {i} and {j} stand on each other: {wolves[i].Pos} {wolves[j].Pos}");
        Assert.All(wolves, c => Assert.True(Vector3.Distance(c.Pos, Entry) < 4f, "in reach of the player: " + c.Pos));
    }

    [Fact]
    public void Players_entering_on_one_point_are_put_apart()
    {
        _harness = new WorldHarness(TownAndField(CombatTables.Sample(), Vector3.Zero, 0), Rules());
        // ToList makes the entries happen here, one after another, and each position is read
        // before the next player comes in. No map is stored first, so all three arrive at the
        // town's entry.
        var at = Enumerable.Range(0, 3).Select(i => { H.Entered(i); return H.World.Player(H.RoleIds[WorldHarness.Accounts[i].Account])!.Pos; }).ToList();
        for (int i = 0; i < at.Count; i++)
        {
            Assert.True(Vector3.Distance(at[i], new Vector3(40, 0, 40)) < 4f, "near the entry: " + at[i]);
            // The hundredth taken off allows for rounding in the floating-point positions.
            for (int j = i + 1; j < at.Count; j++)
                Assert.True(Vector3.Distance(at[i], at[j]) >= H.World.Rules.EntrySpacing - 0.01f, $"{at[i]} and {at[j]}");
        }
    }

    [Fact]
    public void A_client_that_sends_nothing_for_several_heartbeats_leaves_the_world_and_one_that_beats_stays()
    {
        var rules = Rules();
        rules.SilentMs = 2000;
        _harness = new WorldHarness(TownAndField(CombatTables.Sample(), Vector3.Zero, 0), rules);
        H.Entered(0);
        var beating = H.Entered(1);
        Until(beating, ServerMessage.SM_SHOWUSER);
        int frozenId = H.RoleIds["player"], beatingId = H.RoleIds["second"];
        var heartbeat = new byte[ProtocolConstants.PacketHeadSize];
        BitConverter.TryWriteBytes(heartbeat, (short)heartbeat.Length);
        // Beats until the frozen client has been silent past the limit, and the tick comes just after the
        // server heard a beat: a read of the beats that lags on a loaded machine never looks like silence.
        var frozen = H.World.Player(frozenId)!.Link;
        var beats = H.World.Player(beatingId)!.Link;
        var deadline = DateTime.UtcNow + BotClient.Wait;
        while (!(frozen.SilentMs > rules.SilentMs && beats.SilentMs < rules.SilentMs / 4))
        {
            Assert.True(DateTime.UtcNow < deadline, $"silent {frozen.SilentMs} ms and {beats.SilentMs} ms");
            beating.SendPacket(heartbeat);
            Thread.Sleep(50);
        }
        H.Steps(1);
        Assert.Null(H.World.Player(frozenId));
        Assert.NotNull(H.World.Player(beatingId));
        Assert.Contains(H.Logs, l => l.Contains($"role {frozenId} sent nothing for"));
        Assert.Contains(Of(H.Sync(beating), ServerMessage.SM_HIDE), p => p.Read<tagNS_RemoveRemote>().RoleID == frozenId);
        Assert.True(SpinWait.SpinUntil(() => !H.Login.Gate.Sessions.Any(IsFrozen), BotClient.Wait), "the frozen client's session is closed");
        static bool IsFrozen(ServerSession s) => s.State.TryGetValue(DevServer.Login.LoginService.StateAccount, out var n) && (string)n == "player";
    }
}
