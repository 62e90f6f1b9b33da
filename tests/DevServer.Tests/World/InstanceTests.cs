/*
 * Drives dungeon entry from the client's side: a scripted client sends the warden a text such as
 * "den_7", and the test reads the packets that come back after a world tick. Realm() builds the
 * map and the dungeon definitions the tests share; EnteredAt puts a role of a given level beside
 * the warden, Say sends one dialogue line, and EnterDen carries an accepted entry through to its
 * countdown. The order matters there: the new-map answer comes first, then the client enters the
 * scene, and only a later tick brings the countdown. Changes to roles go through World.Call, while
 * results are read from packets and from the world's own state.
 */
using System.Numerics;
using DevServer.Protocol;
using DevServer.World.Bots;
using DevServer.World.Instance;
using DevServer.World.Realm;
using static DevServer.Tests.World.WorldHarness;

namespace DevServer.Tests.World;

/// <summary>
/// Dungeon instances against scripted clients: the warden's best-level answer, an entry at a chosen
/// level into a fresh copy of the dungeon map with its countdown, copies kept apart from one another,
/// the refusals, and the way back out when the time runs out.
/// </summary>
public sealed class InstanceTests : IDisposable
{
    private const int Warden = 10057, Dungeon = 3, LimitMinutes = 1;
    private static readonly Vector3 WardenAt = new(20, 0, 18);

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test gets its own world and
    /// its copy count starts at zero.
    /// </summary>
    private readonly WorldHarness _h = new(realm: Realm(), rules: new() { WeatherEveryTicks = 0, EffectEveryTicks = 0, IdleTicks = 100_000, SilentMs = 0 });

    public void Dispose() => _h.Dispose();

    private static RealmData Realm()
    {
        var realm = WorldFixtures.Realm();
        realm.Maps[1].Npcs.Add(new RealmNpc { TypeID = Warden, Pos = WardenAt });
        var field = realm.Maps[2];
        // The den borrows the field's bounds, entry and navigation, so it needs no geometry of its
        // own; only its id, spawns and revive map differ.
        var den = new RealmMap { Id = Dungeon, Name = "field", Min = field.Min, Max = field.Max, Entry = field.Entry, Nav = field.Nav, ReviveMap = 1 };
        // The spawn level is 2 on purpose of contrast: a monster of level 7 in a copy can only
        // have got it from the level asked for.
        den.Spawns.Add(new RealmSpawn { TypeID = 20001, Center = field.Entry + new Vector3(0, 0, 25), Radius = 2, Count = 3, Level = 2 });
        realm.Maps[Dungeon] = den;
        var logs = new List<string>();
        // Loaded after the den is in realm.Maps, because the rows name maps by id. Of the four
        // rows two survive: "bad_name" carries the underscore that separates class from level in
        // "den_7", and "nowhere" points at map 99, which the realm does not have.
        realm.Instances = InstanceDef.Load(System.Xml.Linq.XElement.Parse($"""
            <root>
              <instance class="den" npc="{Warden}" map="{Dungeon}" low="1" high="30" minutes="{LimitMinutes}" daily="2"/>
              <instance class="pack" npc="{Warden}" map="{Dungeon}" low="1" high="30" minutes="{LimitMinutes}" team="1"/>
              <instance class="bad_name" npc="{Warden}" map="{Dungeon}"/>
              <instance class="nowhere" npc="{Warden}" map="99"/>
            </root>
            """), realm, logs.Add);
        // Realm() runs in a field initializer, so a failure here fails each test of the class
        // before its body starts.
        Assert.Equal(["den", "pack"], realm.Instances.Keys.Order());
        Assert.Equal(2, logs.Count);
        return realm;
    }

    /// <summary>
    /// The id of the creature in the world, not the type 10057; Single throws unless exactly one
    /// warden stands on map 1.
    /// </summary>
    private int WardenId => _h.World.Map(1)!.Creatures.Single(c => c.Npc?.TypeID == Warden).Id;

    /// <summary>
    /// Sends one line of dialogue and returns what the client received up to the tick that handled
    /// it. Without an npc the warden is addressed.
    /// </summary>
    private List<ReceivedPacket> Say(BotClient bot, string text, int? npc = null)
    {
        bot.Send(new tagNC_NPCTalk { Window = WindowClass.WINDOW_NPCTRADE, dwNPCId = npc ?? WardenId, Content = text }.WithCommand());
        return _h.SyncAfter(bot, 1);
    }

    /// <summary>
    /// Level and place are set directly in the world, two units from the warden and so within its
    /// reach. The closing Sync reads off the packets this causes, so that a test starts from its
    /// own answers.
    /// </summary>
    private BotClient EnteredAt(int account, int level)
    {
        var bot = _h.Entered(account);
        Until(bot, ServerMessage.SM_SHOWUSER);
        int role = _h.RoleIds[Accounts[account].Account];
        _h.World.Call(w => { var p = w.Player(role)!; p.Info.Level = level; w.Map(1)!.Move(p, WardenAt + new Vector3(2, 0, 0)); });
        _h.Sync(bot);
        return bot;
    }

    /// <summary>Enters the dungeon and the copy's scene; the packets up to and including its countdown.</summary>
    private List<ReceivedPacket> EnterDen(BotClient bot, int level, string cls = "den")
    {
        // Level 7 of the den is asked for as "den_7". Single also fails the test when the entry
        // was refused, since no new map is sent then.
        var got = Say(bot, cls + "_" + level);
        var map = got.Single(p => p.Command == (ushort)ServerMessage.SM_NEWMAP).Read<tagNS_GotoNewMap>();
        Assert.Equal(Dungeon, map.MapID);
        bot.EnterScene();
        _h.StepAfter(1);
        return Until(bot, ServerMessage.SM_ENTERINSTANCE);
    }

    /// <summary>
    /// Takes the latest answer, as a list may hold more than one, and throws if there is none.
    /// </summary>
    private static tagNS_EnterInstance Entry(List<ReceivedPacket> got) =>
        got.Last(p => p.Command == (ushort)ServerMessage.SM_ENTERINSTANCE).Read<tagNS_EnterInstance>();

    [Fact]
    public void The_best_level_is_the_roles_own_within_the_dungeons_and_the_entries_left_count_down()
    {
        var bot = EnteredAt(0, 12);
        // Level 12 lies within the den's 1 to 30 and is returned as it is; the 2 entries left are
        // the row's daily="2".
        var best = Say(bot, "qfo").Single(p => p.Command == (ushort)ServerMessage.SM_MAPTOPPASS).Read<tagNS_InstanceTopPass>();
        Assert.Equal((12, WardenId, 2), (best.Level, best.NpcID, best.Remain));
        // Level 50 is above the den's high of 30, so the answer is cut to 30.
        _h.World.Call(w => w.Player(_h.RoleIds["player"])!.Info.Level = 50);
        Assert.Equal(30, Say(bot, "qft").Single(p => p.Command == (ushort)ServerMessage.SM_MAPTOPPASS).Read<tagNS_InstanceTopPass>().Level);
    }

    [Fact]
    public void An_entry_goes_into_a_fresh_copy_with_its_countdown_apart_from_every_other_and_out_again_when_the_time_is_up()
    {
        var a = EnteredAt(0, 10);
        var b = EnteredAt(1, 10);
        var seenA = EnterDen(a, 7);
        // The time left when the copy's scene is entered: the limit less the tick of loading.
        Assert.Equal((0, LimitMinutes * 60_000 - DevServer.World.Simulation.WorldRules.TickMs), (Entry(seenA).ErrorCode, Entry(seenA).TimeLimit));
        var seenB = EnterDen(b, 3);
        Assert.Equal(0, Entry(seenB).ErrorCode);
        Assert.Equal(2, _h.World.CopyCount);
        var pa = _h.World.Player(_h.RoleIds["player"])!;
        var pb = _h.World.Player(_h.RoleIds["second"])!;
        Assert.NotSame(pa.Map, pb.Map);
        // The spawn says level 2; 7 is the level player a asked for, and b's request for 3 must
        // not have touched this copy.
        Assert.All(pa.Map!.Creatures, c => Assert.Equal(7, c.Level));
        // Both stand at the same entry of the same map id, yet neither is shown the other or the other's monsters.
        seenA.AddRange(_h.Sync(a));
        seenB.AddRange(_h.Sync(b));
        static bool Shows(List<ReceivedPacket> got, int id) =>
            got.Any(p => p.Command == (ushort)ServerMessage.SM_SHOWUSER && p.Read<tagNS_GetRemoteRoleState>().ID == id);
        Assert.False(Shows(seenA, pb.Id));
        Assert.False(Shows(seenB, pa.Id));
        // Checked both ways by entity id: nothing a has been shown lives on b's map, and nothing b
        // has been shown lives on a's.
        Assert.Empty(pa.Seen.Keys.Intersect(pb.Map!.ById.Keys));
        Assert.Empty(pb.Seen.Keys.Intersect(pa.Map!.ById.Keys));
        // Guards the two checks above, which would also pass if a had been shown nothing at all.
        Assert.Contains(pa.Seen.Values, s => s.Entity.Map == pa.Map && s.Entity is DevServer.World.Entities.CreatureEntity);

        // The time runs out by the world's ticks: each is sent back where it talked to the warden.
        _h.Steps(LimitMinutes * 60 * DevServer.World.Simulation.WorldRules.TicksPerSecond);
        // The player objects fetched before the time ran out are still the live ones, so their map
        // and instance id can be read again after the return.
        foreach (var (bot, p) in new[] { (a, pa), (b, pb) })
        {
            var back = Until(bot, ServerMessage.SM_NEWMAP).Last().Read<tagNS_GotoNewMap>();
            Assert.Equal(1, back.MapID);
            // Both talked to the warden from the same point; the tolerance of two units leaves
            // room for them to be set down apart.
            Assert.True(Vector3.Distance(WardenAt + new Vector3(2, 0, 0), back.Postion) < 2, back.Postion + string.Join("\n", _h.Logs));
            bot.EnterScene();
            _h.StepAfter(1);
            Assert.Equal((1, 0), (p.Info.MapId, p.InstanceId));
            // Out of the dungeon its countdown goes: an entry without a limit.
            Assert.Equal((0, -1), Entry(Until(bot, ServerMessage.SM_ENTERINSTANCE)) is var left ? (left.ErrorCode, left.TimeLimit) : default);
        }
        // A copy goes only after its players have left, so the world gets two more ticks before
        // the count is read.
        _h.Steps(2);
        Assert.Equal(0, _h.World.CopyCount);
    }

    [Fact]
    public void A_team_dungeon_takes_the_team_into_one_copy_and_refusals_answer_their_code()
    {
        var a = EnteredAt(0, 10);
        var b = EnteredAt(1, 10);
        int WardenCode(BotClient bot, string text, int? npc = null) => Entry(Say(bot, text, npc)).ErrorCode;
        // The role is level 10, so 11 is above its own level, 0 is below the den's low of 1, and
        // "x" is no number; all three get the same refusal.
        Assert.Equal((int)InstanceArea.Refusal.Level, WardenCode(a, "den_11"));
        Assert.Equal((int)InstanceArea.Refusal.Level, WardenCode(a, "den_0"));
        Assert.Equal((int)InstanceArea.Refusal.Level, WardenCode(a, "den_x"));
        // The "pack" row has team="1", and this role has no team yet.
        Assert.Equal((int)InstanceArea.Refusal.NoTeam, WardenCode(a, "pack_5"));
        // An unknown class gets no entry answer, not even a refusal code, so WardenCode would
        // throw here.
        Assert.DoesNotContain(Say(a, "nosuch_5"), p => p.Command == (ushort)ServerMessage.SM_ENTERINSTANCE);
        Assert.Equal(0, _h.World.CopyCount);
        // Out of reach of the warden: the dialogue is not taken at all.
        _h.World.Call(w => w.Map(1)!.Move(w.Player(_h.RoleIds["player"])!, WardenAt + new Vector3(30, 0, 30)));
        Assert.DoesNotContain(Say(a, "den_5"), p => p.Command == (ushort)ServerMessage.SM_ENTERINSTANCE);
        Assert.Contains(_h.Logs, l => l.Contains("QuestFailed_TooFar"));
        _h.World.Call(w => w.Map(1)!.Move(w.Player(_h.RoleIds["player"])!, WardenAt + new Vector3(2, 0, 0)));

        // The shared TeamID is written straight into both players; no invitation packets are
        // involved.
        _h.World.Call(w => { w.Player(_h.RoleIds["player"])!.TeamID = 77; w.Player(_h.RoleIds["second"])!.TeamID = 77; });
        EnterDen(a, 5, "pack");
        // The same class and level asked for by a teammate leads into the copy that a opened,
        // hence one copy and one shared Map object.
        EnterDen(b, 5, "pack");
        Assert.Equal(1, _h.World.CopyCount);
        Assert.Same(_h.World.Player(_h.RoleIds["player"])!.Map, _h.World.Player(_h.RoleIds["second"])!.Map);
    }
}
