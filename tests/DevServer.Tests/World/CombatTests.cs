/*
 * Plays fights through a stepped world and checks the packets clients get, in order and by serial.
 * A test builds an Arena from Tables and the Sure rules, brings clients in with Entered, and often
 * reads up to the stone's show to learn monster ids. After that it sends a command, steps the
 * world until the command is taken, steps on for the blow to land, and reads the result with Sync.
 * Sync uses up what it returns, so a test drains the clients before the part it measures. Some
 * tests also reach into the live world to set levels, points or life.
 */
using System.Numerics;
using System.Reflection;
using DevServer.Protocol;
using DevServer.World.Bots;
using DevServer.World.Entities;
using DevServer.World.Equipment;
using DevServer.World.Realm;
using DevServer.World.Simulation;
using static DevServer.Tests.World.WorldHarness;

namespace DevServer.Tests.World;

/// <summary>Fights over loopback on the stepped world: attacks, hits, deaths, rewards, revives, the buff and the world's events.</summary>
public sealed class CombatTests : IDisposable
{
    /// <summary>
    /// Players come in here, so the distances in the tests are measured from it: a monster at x
    /// 17.5 is 1.5 away.
    /// </summary>
    private static readonly Vector3 Entry = new(16, 0, 16);
    /// <summary>
    /// Built inside each test, as realm and rules differ from test to test. H is null until then,
    /// which is why Dispose checks.
    /// </summary>
    private WorldHarness? _harness;
    private WorldHarness H => _harness!;

    public void Dispose() => _harness?.Dispose();

    /// <summary>One flat map; monsters of the given kind stand (with a tiny roaming circle) at each place given.</summary>
    private static RealmData Arena(CombatTables tables, params (int Type, Vector3 At)[] monsters)
    {
        var map = new RealmMap { Id = 1, Name = "arena", Min = Vector2.Zero, Max = new Vector2(64, 64), Entry = Entry, Nav = WorldFixtures.Flat(64) };
        // The tiny radius pins a monster to its place, so the distances and the X or Z checks that
        // tell two monsters apart hold. Level 2 is also what the level gap test counts from.
        foreach (var (type, at) in monsters) map.Spawns.Add(new RealmSpawn { TypeID = type, Center = at, Radius = 0.01f, Count = 1, Level = 2 });
        // The stone stands in every arena. Its show comes after those of the creatures, and the
        // tests wait for it as the sign that the creatures in view have been told.
        map.Stones.Add(new RealmStone { GuildID = 3, Pos = new Vector3(16, 0, 19), Durability = 50 });
        var realm = new RealmData { StartMap = 1, Tables = tables };
        realm.Maps[1] = map;
        return realm;
    }

    /// <summary>The sample tables with a calm monster (20002: no aggro) and sure blows.</summary>
    private static CombatTables Tables(int calmLife = 140, int calmExp = 40)
    {
        // 20001 keeps its aggro, so it serves the tests where a monster must attack first, while
        // 20002 waits to be hit. The default life lets 20002 live through one blow; a life of 1
        // makes a landed blow kill.
        var t = CombatTables.Sample();
        t.Monsters[20002].Aggro = 0;
        t.Monsters[20002].Life = calmLife;
        t.Monsters[20002].Exp = calmExp;
        return t;
    }

    /// <summary>
    /// Takes chance and background events out, so a test can count packets and ticks exactly. The
    /// long rest keeps monsters standing, the huge IdleTicks holds back the offer of automatic
    /// fighting, and the short corpse and respawn times let a test step through both. The test of
    /// the world's events sets its timers again.
    /// </summary>
    private static WorldRules Sure() => new()
    {
        MissChance = 0, DodgeChance = 0, CritChance = 0, CorpseTicks = 5, RespawnTicks = 5,
        WeatherEveryTicks = 0, EffectEveryTicks = 0, IdleTicks = 100_000, MonsterRestMinTicks = 1000, MonsterRestMaxTicks = 1001,
    };

    /// <summary>
    /// Uses up the client's packets through the stone's show, so it works once after entering. It
    /// returns the first monster of the type and throws if none was shown; tests with two of a kind
    /// pick from the shows themselves.
    /// </summary>
    private int MonsterId(BotClient bot, int type) =>
        Until(bot, ServerMessage.SM_SHOWSTATICOBJECT).Select(p => p.Command == (ushort)ServerMessage.SM_SHOW ? p.Read<tagNS_GetRemoteCreatureState>() : null)
            .First(m => m != null && m.TypeID == type)!.ID;

    /// <summary>
    /// Key 0 sends the double click of a normal attack and any other key a skill hit, two different
    /// commands that draw on the same attack answers. It just sends the command; the caller must
    /// step the world.
    /// </summary>
    private static void Hit(BotClient bot, int target, int key = 0)
    {
        if (key == 0)
            bot.Send(new tagNC_DBLClick { Window = WindowClass.WINDOW_SCREEN, ClickedId = target, OptType = 16 }.WithCommand());
        else
            bot.Send(new tagNC_Hit { MagicKey = key, ClickedId = target }.WithCommand());
    }

    private static List<ReceivedPacket> Of(List<ReceivedPacket> got, params ServerMessage[] ids) =>
        got.Where(p => ids.Contains((ServerMessage)p.Command)).ToList();

    /// <summary>The motions of one attacker (the monsters hit fight back).</summary>
    private static List<ReceivedPacket> MotionsOf(List<ReceivedPacket> got, int attacker) =>
        [.. Of(got, ServerMessage.SM_MOTION).Where(p => p.Read<tagNS_Montion>().SrcRoleID == attacker)];

    /// <summary>Every packet is its id's record, to the last byte, serial included.</summary>
    private static void ReadBack(IEnumerable<ReceivedPacket> got)
    {
        // The type is looked up by command id and Read is closed over it at run time. Writing the
        // record again must give the received bytes, so a missing field, a wrong width or
        // left-over bytes at the end fail here.
        foreach (var p in got)
        {
            var id = (ServerMessage)p.Command;
            // An id that is not listed as sent fails before its type is asked for, which is why
            // the lookup after it may assume a result.
            Assert.Contains(id, DevServer.World.Wire.WorldRecords.Sent);
            var type = DevServer.World.Wire.WorldRecords.TypeOf(id)!;
            var read = (tagNetCmd)typeof(ReceivedPacket).GetMethod(nameof(ReceivedPacket.Read))!.MakeGenericMethod(type).Invoke(p, null)!;
            Assert.True(DevServer.Records.ServerWire.Encode(read).AsSpan().SequenceEqual(p.Bytes), $"{id} does not read back as {type.Name}");
        }
    }

    /// <summary>
    /// A refused attack is told as an SM_EVENTSTRING whose ID is the AttackAnswer number, so tests
    /// compare these with the enum cast to uint.
    /// </summary>
    private static uint[] Answers(List<ReceivedPacket> got) => [.. Of(got, ServerMessage.SM_EVENTSTRING).Select(p => p.Read<tagNS_AttEvent>().ID)];

    [Fact]
    public void An_attack_in_range_sends_the_motion_to_every_viewer_then_the_hit_under_the_same_serial()
    {
        _harness = new WorldHarness(Arena(Tables(), (20002, new Vector3(17.5f, 0, 16))), Sure());
        var a = H.Entered(0);
        int monster = MonsterId(a, 20002);
        var b = H.Entered(1);
        Until(b, ServerMessage.SM_SHOWSTATICOBJECT);
        H.Sync(a);
        int aId = H.RoleIds["player"];

        Hit(a, monster);
        H.StepAfter(1);
        var seenByA = H.Sync(a);
        var motion = Assert.Single(Of(seenByA, ServerMessage.SM_MOTION));
        var m = motion.Read<tagNS_Montion>();
        Assert.Equal((aId, monster, -1, 1000), (m.SrcRoleID, m.TarRoleID, m.Amotion, m.MovieSpeed));
        Assert.True(motion.PacketSerial > 0);
        Assert.Empty(Of(seenByA, ServerMessage.SM_STRUCTED)); // the hit comes later, while the animation plays

        H.Steps(H.World.Rules.HitDelayTicks);
        foreach (var bot in new[] { a, b })
        {
            var got = H.Sync(bot);
            // b has not read since the attack, so its motion is still waiting; a's was taken
            // above. The filter by attacker is needed because the monster may have begun to strike
            // back.
            if (bot == b) Assert.Equal(motion.PacketSerial, Assert.Single(MotionsOf(got, aId)).PacketSerial);
            var hit = Of(got, ServerMessage.SM_BEATEN, ServerMessage.SM_STRUCTED);
            Assert.Equal([ServerMessage.SM_BEATEN, ServerMessage.SM_STRUCTED], hit.Select(p => (ServerMessage)p.Command));
            Assert.All(hit, p => Assert.Equal(motion.PacketSerial, p.PacketSerial));
            var hp = hit[1].Read<tagNS_RoleHPChange>();
            Assert.Equal((monster, aId, false), (hp.RoleID, hp.SrcRoleID, hp.bMiss));
            Assert.True(hp.HPChange < 0 && hp.Percent is > 0 and < 100, $"{hp.HPChange} {hp.Percent}");
        }
        var target = H.World.Map(1)!.ById[monster];
        Assert.True(target.Life < target.MaxLife);
    }

    [Fact]
    public void Refused_attacks_are_answered_and_change_nothing()
    {
        _harness = new WorldHarness(Arena(Tables(), (20002, new Vector3(17.5f, 0, 16)), (20002, new Vector3(30, 0, 16))), Sure());
        var a = H.Entered(0);
        var shows = Until(a, ServerMessage.SM_SHOWSTATICOBJECT).Where(p => p.Command == (ushort)ServerMessage.SM_SHOW)
            .Select(p => p.Read<tagNS_GetRemoteCreatureState>()).ToList();
        int near = shows.Single(s => s.Pos.X < 20).ID, far = shows.Single(s => s.Pos.X > 20).ID;
        int self = H.RoleIds["player"];
        H.Sync(a);

        // Each row has one fault and is right otherwise: an id nobody has, the player itself, a
        // monster 14 away, and key 77, which has no skill, on a monster in reach.
        var cases = new (int Target, int Key, GameWorld.AttackAnswer Answer)[]
        {
            (123456, 0, GameWorld.AttackAnswer.NoTarget),
            (self, 0, GameWorld.AttackAnswer.NotATarget),
            (far, 0, GameWorld.AttackAnswer.OutOfRange),
            (near, 77, GameWorld.AttackAnswer.UnknownSkill),
        };
        foreach (var c in cases)
        {
            Hit(a, c.Target, c.Key);
            H.StepAfter(1);
            var got = H.Sync(a);
            Assert.Equal([(uint)c.Answer], Answers(got));
            Assert.Empty(Of(got, ServerMessage.SM_MOTION));
        }
        // On cooldown: the first blow goes, the second within the second is refused.
        Hit(a, near);
        // Both are queued before the world steps. That the first is accepted also shows that the
        // four refusals started no cooldown.
        Hit(a, near);
        H.StepAfter(2);
        var twice = H.Sync(a);
        Assert.Single(Of(twice, ServerMessage.SM_MOTION));
        Assert.Equal([(uint)GameWorld.AttackAnswer.NotReady], Answers(twice));
    }

    [Fact]
    public void A_flood_of_attacks_is_refused_while_the_session_and_the_world_go_on()
    {
        _harness = new WorldHarness(Arena(Tables(), (20002, new Vector3(17.5f, 0, 16))), Sure());
        var a = H.Entered(0);
        int monster = MonsterId(a, 20002);
        H.Sync(a);
        for (int i = 0; i < 1000; i++) Hit(a, i % 2 == 0 ? 999_999 : monster);
        H.StepAfter(1000);
        var got = H.Sync(a);
        Assert.True(a.Connected);
        // A tick settles a few attacks and answers the rest once.
        Assert.Single(Of(got, ServerMessage.SM_MOTION));
        // At most one answer for each attack settled and one more for the whole rest: if
        // MaxAttacksPerTick were 4, that would allow 1 to 5 answers to 1000 attacks.
        Assert.InRange(Answers(got).Length, 1, H.World.Rules.MaxAttacksPerTick + 1);
        Assert.DoesNotContain(H.Logs, l => l.Contains("closing its session"));
        // Gives the cooldown of the one accepted attack time to run out, so the next blow tests
        // the session and not the cooldown.
        H.Steps(10);
        Hit(a, monster);
        H.StepAfter(1);
        Assert.Single(MotionsOf(H.Sync(a), H.RoleIds["player"]));
    }

    [Fact]
    public void A_kill_sends_the_death_then_the_experience_then_the_level_and_the_corpse_is_hidden_and_respawns()
    {
        // Life 1 lets the first blow kill, and 130 experience passes the 100 that level 2 costs
        // without reaching level 3.
        _harness = new WorldHarness(Arena(Tables(calmLife: 1, calmExp: 130), (20002, new Vector3(17.5f, 0, 16))), Sure());
        var a = H.Entered(0);
        int monster = MonsterId(a, 20002);
        var b = H.Entered(1);
        Until(b, ServerMessage.SM_SHOWSTATICOBJECT);
        H.Sync(a);
        int aId = H.RoleIds["player"];

        Hit(a, monster);
        H.StepAfter(1);
        H.Steps(H.World.Rules.HitDelayTicks);
        var all = H.Sync(a);
        ReadBack(all);
        var got = Of(all, ServerMessage.SM_MOTION, ServerMessage.SM_STRUCTED, ServerMessage.SM_CHANGEFEATURE, ServerMessage.SM_CHANGELEVELEXP,
            ServerMessage.SM_CHANGEROLELEVEL, ServerMessage.SM_ATTRIB_VALUES);
        Assert.Equal([ServerMessage.SM_MOTION, ServerMessage.SM_STRUCTED, ServerMessage.SM_CHANGEFEATURE, ServerMessage.SM_CHANGELEVELEXP,
            ServerMessage.SM_CHANGEROLELEVEL, ServerMessage.SM_ATTRIB_VALUES], got.Select(p => (ServerMessage)p.Command));
        int serial = got[0].PacketSerial;
        var death = got[2].Read<tagNS_SetState>();
        Assert.Equal((monster, aId, TFeatureState.wfs_die, serial), (death.RoleID, death.AttackerID, death.FeatureState, got[2].PacketSerial));
        var exp = got[3].Read<tagNS_RoleExpChange>();
        Assert.Equal((30L, 130, true), (exp.Exp, exp.Change, exp.bKill)); // 130 gained, 100 spent on level 2
        var level = got[4].Read<tagNS_RoleLevelChange>();
        Assert.Equal((aId, 2, true), (level.RoleID, level.Level, level.bKill));
        Assert.Equal(2, got[5].Read<tagNS_AttribValues>().Level);
        // The watcher sees the death and the level, not the experience.
        var watched = H.Sync(b);
        Assert.Single(Of(watched, ServerMessage.SM_CHANGEFEATURE));
        Assert.Single(Of(watched, ServerMessage.SM_CHANGEROLELEVEL));
        Assert.Empty(Of(watched, ServerMessage.SM_CHANGELEVELEXP));

        // A corpse cannot be hit; it lies, is hidden, then comes back whole.
        Hit(a, monster);
        H.StepAfter(1);
        Assert.Equal([(uint)GameWorld.AttackAnswer.NoTarget], Answers(H.Sync(a)));
        H.Steps(H.World.Rules.CorpseTicks);
        Assert.Equal(monster, Assert.Single(Of(H.Sync(a), ServerMessage.SM_HIDE)).Read<tagNS_RemoveRemote>().RoleID);
        H.Steps(H.World.Rules.RespawnTicks);
        var back = Assert.Single(Of(H.Sync(a), ServerMessage.SM_SHOW)).Read<tagNS_GetRemoteCreatureState>();
        // The monster returns under its old id, so that id still names it after a respawn.
        Assert.Equal((monster, TFeatureState.wfs_normal), (back.ID, back.Feature.FeatureState));
        Assert.Equal(back.LifeMax, back.Life);
    }

    [Fact]
    public void Two_players_reaching_a_level_in_one_tick_are_each_sent_their_own_figures()
    {
        // Both monsters stand 1.5 from the entry, one east and one north, so either player reaches
        // either and the order of the ids does not matter.
        _harness = new WorldHarness(Arena(Tables(calmLife: 1, calmExp: 130), (20002, new Vector3(17.5f, 0, 16)), (20002, new Vector3(16, 0, 17.5f))), Sure());
        var a = H.Entered(0);
        var b = H.Entered(1);
        var calm = Until(b, ServerMessage.SM_SHOWSTATICOBJECT).Where(p => p.Command == (ushort)ServerMessage.SM_SHOW)
            .Select(p => p.Read<tagNS_GetRemoteCreatureState>()).Where(m => m.TypeID == 20002).Select(m => m.ID).ToArray();
        Assert.Equal(2, calm.Length);
        var (pa, pb) = (H.World.Player(H.RoleIds["player"])!, H.World.Player(H.RoleIds["second"])!);
        // Each holds a figure the other has not (toughness, a critical chance) and another level, so
        // whichever is rewarded second would show what the first left in a shared record.
        (pb.Info.Level, pb.Exp) = (3, 400);
        // Player a rises from 1 to 2 with toughness and no critical chance, b from 3 to 4 with the
        // reverse. Values carried over from the other player would show in one of the two checks.
        SheetOf(pa).Points[1] = 3;
        SheetOf(pb).Points[2] = 2;
        H.Sync(a);
        H.Sync(b);

        Hit(a, calm[0]);
        Hit(b, calm[1]);
        H.StepAfter(2);
        H.Steps(H.World.Rules.HitDelayTicks);
        foreach (var (bot, p, level, toughness, crit) in new[] { (a, pa, 2, 3f * RoleSheet.ToughnessPerPoint, 0f), (b, pb, 4, 0f, 0.5f) })
        {
            var got = H.Sync(bot);
            // Players in view also hear each other's level change, so the role id picks out the
            // own one. The figures below go to their owner alone, hence Single without a filter.
            Assert.Equal(level, Of(got, ServerMessage.SM_CHANGEROLELEVEL).Select(r => r.Read<tagNS_RoleLevelChange>()).Single(l => l.RoleID == p.Id).Level);
            var v = Assert.Single(Of(got, ServerMessage.SM_ATTRIB_VALUES)).Read<tagNS_AttribValues>();
            Assert.Equal((level, WorldMessages.RoleAge(p), WorldMessages.MaxLife(level), H.World.PlayerPower(p), (double)toughness, crit),
                (v.Level, v.Age, v.MaximumLife, v.Damage, v.Toughness, v.CriticalHitChance));
        }
    }

    [Fact]
    public void The_reused_figures_record_is_filled_afresh_for_each_player_whatever_the_last_left_in_it()
    {
        _harness = new WorldHarness(Arena(Tables()), Sure());
        H.Entered(0);
        var p = H.World.Player(H.RoleIds["player"])!;
        var fields = typeof(tagNS_AttribValues).GetFields(BindingFlags.Public | BindingFlags.Instance
            | BindingFlags.DeclaredOnly);
        var v = H.World.Msg.AttribValuesRecord(p);
        // Read out before the record is spoiled, because v is the one object the next call fills
        // again. The spoiling turns 77 into the type of the field, so a new field must be of a
        // type Convert.ChangeType can produce, or the test throws.
        var fresh = fields.Select(f => f.GetValue(v)).ToArray();
        // Every figure left at a value no player has: a field the record does not clear shows it.
        foreach (var f in fields)
            f.SetValue(v, f.FieldType == typeof(bool) ? true : Convert.ChangeType(77, f.FieldType, System.Globalization.CultureInfo.InvariantCulture));
        // Proves the second call reused the spoiled object; with a new one the comparison after it
        // would pass without testing anything.
        Assert.Same(v, H.World.Msg.AttribValuesRecord(p));
        Assert.Equal(fresh, fields.Select(f => f.GetValue(v)).ToArray());
    }

    /// <summary>
    /// A player may have no sheet yet; one is then attached, so points written to the result belong
    /// to the player.
    /// </summary>
    private static RoleSheet SheetOf(PlayerEntity p) =>
        p.Parts.Find<RoleSheet>() ?? p.Parts.Attach(new RoleSheet(null));

    [Fact]
    public void A_monster_aggroes_pursues_attacks_and_kills_the_player_who_revives_and_another_player_sees_the_fight()
    {
        var tables = Tables();
        tables.Monsters[20001].Attack = 400; // two blows kill
        var rules = Sure();
        // Longer than the 40 ticks of the fight, so the death is read before the revival comes.
        rules.ReviveTicks = 60;
        _harness = new WorldHarness(Arena(tables, (20001, new Vector3(24, 0, 16))), rules);
        var b = H.Entered(1);
        Until(b, ServerMessage.SM_SHOWSTATICOBJECT);
        var a = H.Entered(0);
        int wolf = MonsterId(a, 20001);
        int aId = H.RoleIds["player"], bId = H.RoleIds["second"];
        // b stands at the entry as well; the wolf takes the nearest, so a steps toward it.
        a.Walk(Entry + new Vector3(1, 0, 0));
        H.StepAfter(1);
        H.Sync(b);
        H.Steps(40);
        var seen = H.Sync(a);
        ReadBack(seen);
        // The wolf starts at x 24 and the players stand near 16 and 17, so a first target below 20
        // means a pursuit and not roaming.
        var walk = Of(seen, ServerMessage.SM_MOVE).Select(p => p.Read<tagNS_SyncWalk>()).First(w => w.RoleID == wolf);
        Assert.True(walk.dstPos.X < 24 - 4, "the wolf runs at the player: " + walk.dstPos);
        var motions = Of(seen, ServerMessage.SM_MOTION);
        Assert.NotEmpty(motions);
        var first = motions[0].Read<tagNS_Montion>();
        Assert.Equal(wolf, first.SrcRoleID);
        // Which player the wolf strikes first is left open, so the rest of the test follows the
        // victim found here.
        int victim = first.TarRoleID;
        Assert.Contains(victim, new[] { aId, bId });
        var hp = Of(seen, ServerMessage.SM_STRUCTED).First();
        Assert.Equal((victim, motions[0].PacketSerial), (hp.Read<tagNS_RoleHPChange>().RoleID, hp.PacketSerial));
        var died = Of(seen, ServerMessage.SM_CHANGEFEATURE).Select(p => p.Read<tagNS_SetState>()).First(s => s.RoleID == victim);
        Assert.Equal((TFeatureState.wfs_die, wolf), (died.FeatureState, died.AttackerID));
        // The state change keeps the player's own name colour (white here), not black.
        int ownColor = H.World.Player(victim)!.NameColor;
        Assert.Equal((0xFFFFFF, ownColor), (ownColor, died.NameColor));
        // The other player saw the same fight.
        var other = H.Sync(b);
        Assert.Contains(Of(other, ServerMessage.SM_MOTION), p => p.PacketSerial == motions[0].PacketSerial);
        Assert.Contains(Of(other, ServerMessage.SM_CHANGEFEATURE), p => p.Read<tagNS_SetState>().RoleID == victim);

        var dead = victim == aId ? a : b;
        // The server answers the refused step by putting the client back, which is the single
        // SM_SETPOSITION expected.
        dead.Walk(Entry + new Vector3(0, 0, 1));
        H.StepAfter(1);
        Assert.Single(Of(H.Sync(dead), ServerMessage.SM_SETPOSITION)); // the dead do not walk
        H.Steps(rules.ReviveTicks);
        var revived = H.Sync(dead);
        // The index is needed because the life packet must come directly after the state change.
        int at = revived.FindIndex(p =>
            p.Command == (ushort)ServerMessage.SM_CHANGEFEATURE && p.Read<tagNS_SetState>() is { FeatureState: TFeatureState.wfs_normal } s
            && s.RoleID == victim);
        Assert.True(at >= 0, "revived");
        Assert.Equal(ownColor, revived[at].Read<tagNS_SetState>().NameColor);
        var life = revived[at + 1].Read<tagNS_BaseAttrib>();
        Assert.Equal(life.MaximumLife, life.CurLife);
    }

    [Fact]
    public void A_players_toughness_softens_the_blows_it_takes()
    {
        var tables = Tables();
        tables.Monsters[20001].Attack = 100;
        _harness = new WorldHarness(Arena(tables, (20001, new Vector3(24, 0, 16))), Sure());
        // Armour and points enough to halve a blow, as its sheet shows them.
        H.World.AreaToughness.Add(_ => 100);
        var a = H.Entered(0);
        int aId = H.RoleIds["player"];
        // Called for its waiting; the id is not needed.
        MonsterId(a, 20001);
        a.Walk(Entry + new Vector3(1, 0, 0));
        H.StepAfter(1);
        H.Steps(40);
        // Asked of the world, so it holds the added 100 and whatever the player has besides. At a
        // toughness of 100 the range of 90 to 110 becomes 45 to 55.
        float t = H.World.PlayerToughness(H.World.Player(aId)!);
        var blows = Of(H.Sync(a), ServerMessage.SM_STRUCTED).Select(p => p.Read<tagNS_RoleHPChange>()).Where(h => h.RoleID == aId).ToList();
        Assert.NotEmpty(blows);
        // A blow of 90 to 110 (the monster's attack, give or take a tenth), softened by 100 / (100 + toughness).
        Assert.All(blows, h => Assert.InRange(-h.HPChange, MathF.Round(90 * 100 / (100 + t)), MathF.Round(110 * 100 / (100 + t))));
    }

    /// <summary>
    /// The monster is level 2. At player level 5 the gap is 3 and the share 1 - 0.3 = 0.7; at 10
    /// the gap is 8 and the share 0.2. At 12 a tenth a level would leave 0, so the floor of 0.1
    /// holds, as it does at 60.
    /// </summary>
    [Theory]
    [InlineData(2, 1f)]
    [InlineData(5, 0.7f)]
    [InlineData(10, 0.2f)]
    [InlineData(12, 0.1f)]
    [InlineData(60, 0.1f)]
    public void A_monster_below_the_players_level_takes_a_tenth_off_its_blows_a_level_down_to_a_tenth(int level, float share)
    {
        var tables = Tables();
        tables.Monsters[20001].Attack = 1000;
        _harness = new WorldHarness(Arena(tables, (20001, new Vector3(24, 0, 16))), Sure());
        var a = H.Entered(0);
        int aId = H.RoleIds["player"];
        MonsterId(a, 20001);
        var me = H.World.Player(aId)!;
        // Set on the live entity after entering. The huge life lets the player outlast blows of up
        // to 1100, since a death would cut the series short.
        me.Info.Level = level;
        me.MaxLife = me.Life = 1_000_000;
        a.Walk(Entry + new Vector3(1, 0, 0));
        H.StepAfter(1);
        H.Steps(40);
        // At level 5 and toughness 0 the blow is between 630 and 770. It is rounded after the
        // share and again after the toughness, so the test allows one point either way.
        float t = H.World.PlayerToughness(me);
        var blows = Of(H.Sync(a), ServerMessage.SM_STRUCTED).Select(p => p.Read<tagNS_RoleHPChange>()).Where(h => h.RoleID == aId).ToList();
        Assert.NotEmpty(blows);
        // The arena's wolf is of level 2; its blow is 900 to 1100, then the level gap's share, then the toughness.
        Assert.All(blows, h => Assert.InRange(-h.HPChange, MathF.Round(MathF.Round(900 * share) * 100 / (100 + t)) - 1,
            MathF.Round(MathF.Round(1100 * share) * 100 / (100 + t)) + 1));
    }

    [Fact]
    public void A_dead_player_asks_to_revive_in_the_town()
    {
        var tables = Tables();
        tables.Monsters[20001].Attack = 2000;
        _harness = new WorldHarness(Arena(tables, (20001, new Vector3(18, 0, 16))), Sure());
        var a = H.Entered(0);
        int aId = H.RoleIds["player"];
        // Sent while still alive, the click is expected to leave a log line. The same click is
        // sent again after the death, where it revives.
        a.Send(new tagNC_Click { Window = WindowClass.WINDOW_SCREEN, Key = 1 }.WithCommand());
        H.StepAfter(1);
        Assert.Contains(H.Logs, l => l.Contains("asked to revive while alive"));
        H.Steps(30);
        Assert.True(H.World.Player(aId)!.Dead);
        a.Send(new tagNC_Click { Window = WindowClass.WINDOW_SCREEN, Key = 1 }.WithCommand());
        H.StepAfter(1);
        var got = H.Sync(a);
        Assert.Contains(Of(got, ServerMessage.SM_CHANGEFEATURE),
            p => p.Read<tagNS_SetState>() is { FeatureState: TFeatureState.wfs_normal } s && s.RoleID == aId);
        var put = Of(got, ServerMessage.SM_SETPOSITION).Last().Read<tagNS_SyncPostion>().Postion;
        Assert.Equal((Entry.X, Entry.Z), (put.X, put.Z));
    }

    [Fact]
    public void Skills_move_their_target_and_the_buff_is_added_refreshed_and_removed()
    {
        var tables = Tables();
        // No cooldown and no energy cost let the skill be used twice within a few ticks, and a
        // duration of one second keeps its end within reach of the steps below.
        tables.Skills[3].KeepMs = 1000;
        tables.Skills[3].CooldownMs = 0;
        tables.Skills[3].Energy = 0;
        _harness = new WorldHarness(Arena(tables, (20002, new Vector3(18, 0, 16)), (20002, new Vector3(16, 0, 13.5f))), Sure());
        var a = H.Entered(0);
        var shows = Until(a, ServerMessage.SM_SHOWSTATICOBJECT).Where(p => p.Command == (ushort)ServerMessage.SM_SHOW)
            .Select(p => p.Read<tagNS_GetRemoteCreatureState>()).ToList();
        int east = shows.Single(s => s.Pos.X > 17).ID, south = shows.Single(s => s.Pos.Z < 15).ID;
        int aId = H.RoleIds["player"];
        H.Sync(a);

        // Cleave (list place 1) into the attack kind's place, where the normal attack was: key 1.
        a.Send(new tagNC_DBLClick { Window = WindowClass.WINDOW_MAGICS, ClickedId = 1, Key = 1 }.WithCommand());
        H.StepAfter(1);
        H.Sync(a);
        Hit(a, east, key: 1); // Cleave: sends it flying
        Hit(a, south, key: 2); // Arrow Shot: pushes it back
        H.StepAfter(2);
        H.Steps(H.World.Rules.HitDelayTicks);
        var got = H.Sync(a);
        ReadBack(got);
        // Motions come in the order the hits were sent, so the first is Cleave's and the second
        // Arrow Shot's; the monsters' own motions are filtered out.
        var motions = Of(got, ServerMessage.SM_MOTION).Where(p => p.Read<tagNS_Montion>().SrcRoleID == aId).ToList();
        var fly = Assert.Single(Of(got, ServerMessage.SM_HITFLY));
        Assert.Equal(motions[0].PacketSerial, fly.PacketSerial);
        var f = fly.Read<tagNS_HitFly>();
        Assert.Equal((east, aId, 1), (f.RoleID, f.SrcRoleID, f.SkillID));
        Assert.True(f.destPos.X > 20, "flown away from the player: " + f.destPos);
        var push = Assert.Single(Of(got, ServerMessage.SM_SPECIALMOVE));
        Assert.Equal(motions[1].PacketSerial, push.PacketSerial);
        var s = push.Read<tagNS_SpecialMove>();
        Assert.Equal((south, ESpecialMoveType.ESMT_Repel), (s.RoleID, s.eType));
        Assert.True(s.DestPos.Z < s.SourPos.Z);

        Hit(a, 0, key: 3); // Iron Skin on itself
        H.StepAfter(1);
        H.Steps(5);
        Hit(a, 0, key: 3);
        H.StepAfter(1);
        got = H.Sync(a);
        var add = Assert.Single(Of(got, ServerMessage.SM_ADDBUFF)).Read<tagNS_AddRoleBuff>();
        Assert.Equal((aId, 1, 1000), (add.RoleID, add.Buff.BuffTypeID, add.Buff.PersistTimeLeft));
        Assert.Equal(1, Assert.Single(Of(got, ServerMessage.SM_UPDATEBUFF)).Read<tagNS_UpdateRoleBuff>().Buff.BuffTypeID);
        // Without the refresh the buff would have ended at least five ticks sooner, before these
        // seven were over; the tick after them is its end.
        H.Steps(7);
        Assert.Empty(Of(H.Sync(a), ServerMessage.SM_REMOVEBUFF));
        H.Steps(1);
        Assert.Equal(1, Assert.Single(Of(H.Sync(a), ServerMessage.SM_REMOVEBUFF)).Read<tagNS_RemoveRoleBuff>().BuffTypeID);
    }

    [Fact]
    public void The_world_events_reach_the_map_the_stone_is_taken_and_rankings_and_renames_are_answered()
    {
        var rules = Sure();
        // Weather and effect share a period so that one window holds a beat of each. The effect's
        // 10 ticks let its stop fall in the window too, and IdleTicks at 30 brings in the offer.
        rules.WeatherEveryTicks = 40;
        rules.EffectEveryTicks = 40;
        rules.EffectTicks = 10;
        rules.IdleTicks = 30;
        var realm = Arena(Tables());
        // The stone's guild has a leader standing in the town (out of everyone's way).
        realm.Maps[1].Residents.Add(new RealmResident
        {
            Name = "Wren", Level = 12, Pos = new Vector3(60, 0, 60), GuildID = 3,
            GuildPos = EGuildMemberPos.EGMP_Sysop
        });
        _harness = new WorldHarness(realm, rules);
        var a = H.Entered(0);
        var b = H.Entered(1);
        int stone = Until(a, ServerMessage.SM_SHOWSTATICOBJECT)[^1].Read<tagNS_GetStaticObject>().ID;
        Until(b, ServerMessage.SM_SHOWSTATICOBJECT);
        int aId = H.RoleIds["player"];
        H.Sync(a);
        // Forty ticks from here hold one of each timer's beats.
        H.Steps(39);
        var got = H.Sync(a);
        ReadBack(got);
        Assert.Single(Of(got, ServerMessage.SM_RAINNING));
        Assert.Equal(ESceneEffectType.lek_unique, Assert.Single(Of(got, ServerMessage.SM_SHOWEFFECT)).Read<tagNS_PlaySceneEffect>().eType);
        Assert.Single(Of(got, ServerMessage.SM_SCENEMUSIC));
        Assert.Single(Of(got, ServerMessage.SM_STOPEFFECT));
        // Idle for long enough: offered the automatic fight once.
        Assert.Equal(rules.EscrowMinutes, Assert.Single(Of(got, ServerMessage.SM_AFKINFO)).Read<tagNS_EscrowEvent>().Min);
        a.Send(new tagNS_Escrow { Key = 1 }.WithCommand());
        H.StepAfter(1);
        Assert.True(H.World.Player(aId)!.Escrow);

        // The stone (50 durability) falls to a few blows and takes its taker's guild name; everyone in view hears it.
        for (int i = 0; i < 3; i++)
        {
            // The ten ticks after each blow let it land and the cooldown pass before the next.
            Hit(a, stone);
            H.StepAfter(1);
            H.Steps(10);
        }
        // Read from b, who did nothing, to show that a viewer is told. Single also means the stone
        // changes hands once in the three blows.
        var named = Of(H.Sync(b), ServerMessage.SM_CHANGEGUILDNAME).Select(p => p.Read<tagNS_ChangeStaticProperty>()).ToList();
        Assert.Equal((stone, "Aldric's Guild"), (named.Single().ID, named.Single().szName));
        // Its taker does not beat its own stone again; the other player still may.
        H.Sync(a);
        Hit(a, stone);
        H.StepAfter(1);
        H.Steps(10);
        var again = H.Sync(a);
        Assert.Equal([(uint)GameWorld.AttackAnswer.NotATarget], Answers(again));
        Assert.Empty(Of(again, ServerMessage.SM_STRUCTED));
        Hit(b, stone);
        H.StepAfter(1);
        H.Steps(10);
        Assert.Contains(Of(H.Sync(b), ServerMessage.SM_STRUCTED), p => p.Read<tagNS_RoleHPChange>().RoleID == stone);

        foreach (var (kind, answer) in new[] { (0, ServerMessage.SM_RNDKUSERS), (1, ServerMessage.SM_RNDKGUILD), (5, ServerMessage.SM_RNDKINSTANCE) })
        {
            a.Send(new tagNC_Click { Window = WindowClass.WINDOW_RANK, ClickedId = kind }.WithCommand());
            H.StepAfter(1);
            var answered = H.Sync(a);
            ReadBack(answered);
            var ranked = Assert.Single(Of(answered, answer));
            switch (kind)
            {
                // Rankings carry role ids divided by ten. Sorting leaves the ranking's own order
                // unchecked.
                case 0: Assert.Equal([aId / 10, H.RoleIds["second"] / 10], ranked.Read<tagNS_UserRanking>().DataList.Select(d => d.RoleID).Order()); break;
                case 1:
                    var guild = Assert.Single(ranked.Read<tagNS_GuildRanking>().DataList);
                    // Wren, the first resident, leads guild 3 and is its one member; the leader's
                    // id is divided by ten as well.
                    Assert.Equal((3, GameWorld.ResidentIdBase / 10 + 1, 1), (guild.GuildID, guild.Sysop, guild.Count));
                    break;
                default: Assert.Equal(5, ranked.Read<tagNS_InstancRanking>().Type); break;
            }
        }

        // The blank name is refused, so b gets a single rename; had it gone through, Single would
        // find two.
        H.World.RenameRole(aId, "Aldo");
        H.World.RenameRole(aId, "   ");
        H.Steps(1);
        Assert.Equal((aId, "Aldo"), Assert.Single(Of(H.Sync(b), ServerMessage.SM_ROLERENAME)).Read<tagNS_RoleRename>() is var r ? (r.RoleID, r.NewName)
            : default);
        Assert.Contains(H.Logs, l => l.Contains("refused: a name has 1 to 32 letters"));
    }
}
