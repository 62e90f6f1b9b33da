/*
 * Drives game worlds tick by tick inside the test process and checks the state, replies and log
 * lines that follow. The probe and VIP tests go through WorldHarness, whose bots send and expect
 * wire messages; the power tests build a GameWorld themselves, post through a link that drops
 * replies, and read RolePower or the stored row instead. Posted messages are handled when the
 * world steps, so entering and clicking are followed by a step before anything is asserted. Where
 * a RealmStore is used, it is flushed before its rows are read and disposed before another world
 * opens the same folder.
 */
using System.Xml.Linq;
using DevServer.Store;
using DevServer.World.Entities;
using DevServer.World.NetProbe;
using DevServer.World.Power;
using DevServer.World.Realm;
using DevServer.World.Simulation;
using DevServer.World.Vip;
using DevServer.World.Wire;

namespace DevServer.Tests.World;

/// <summary>What the shortcut bar's displays hear of the server: the connection probe and its round trip, the energy level and its clicks, the VIP state of an
/// account.</summary>
public sealed class HudAreasTests : ServerTest, IDisposable
{
    private const int Role = 70;
    /// <summary>
    /// xUnit builds a new instance for each test case, so the log starts empty and the folder name
    /// is fresh; the theory below relies on this when it takes any log line as a sign of a rejected
    /// row.
    /// </summary>
    private readonly List<string> _log = [];
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hud-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Throws away what the world sends, so tests that use it must look at the world's state and
    /// not at messages.
    /// </summary>
    private sealed class Link : IWorldLink
    {
        public bool IsClosed { get; private set; }
        public void Send(ReadOnlySpan<byte> frames) { }
        public void Close() => IsClosed = true;
    }

    public void Dispose()
    {
        // Only tests that open a store create the folder, and deleting a missing one would throw.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Three grades whose bounds meet: one grade's high is the next one's low. With 12 points a
    /// role has reached grade 2 (from 10) but not grade 3 (from 30). A new table is built per call,
    /// so configuring one leaves the others alone.
    /// </summary>
    private static RealmData PowerRealm()
    {
        var realm = WorldFixtures.Realm();
        realm.Power = PowerTable.Load(XDocument.Parse("""
            <root>
              <power id="1" name="Novice" low="0" high="10"/><power id="2" name="Adept" low="10" high="30"/>
              <power id="3" name="Veteran" low="30" high="60"/>
            </root>
            """), _ => { });
        return realm;
    }

    [Fact]
    public void The_probe_goes_out_on_entering_and_every_three_seconds_and_only_the_answer_to_the_latest_measures_the_round_trip()
    {
        using var h = new WorldHarness();
        // Set before the role enters, because the first probe leaves on entry and carries this
        // flag.
        h.World.Areas.OfType<NetProbeArea>().Single().VipAutoFight = true;
        var bot = h.Entered(0);
        var first = bot.Expect<tagNS_NetState>(ServerMessage.SM_NETSTATE)!;
        // CurTick is 0 here since no round trip has been measured yet; later probes carry the last
        // measurement in it.
        Assert.Equal((1, 0, true), (first.ID, first.CurTick, first.VipAutoFight));
        var probe = h.World.Player(h.RoleIds["player"])!.Parts.Get<ConnectionProbe>();

        void Answer(int id)
        {
            bot.Send(new tagNC_NetState { ID = id, MadeTick = first.MadeTick, CurTick = 12 }.WithCommand());
            h.StepAfter(1);
        }
        // Only probe 1 has gone out, so an answer numbered 9 matches nothing and must not be
        // counted.
        Answer(9);
        Assert.Equal(0, probe.Answers);
        Answer(1);
        Assert.Equal(1, probe.Answers);
        Assert.InRange(probe.RoundTripMs, 0, 10_000);
        // A repeated answer says nothing more.
        int measured = probe.RoundTripMs;
        Answer(1);
        Assert.Equal(1, probe.Answers);

        // Stepping a whole probe interval brings out probe 2, whose CurTick hands the client the
        // round trip measured from its answer to probe 1.
        for (int i = 0; i < NetProbeArea.ProbeTicks; i++) h.World.Step();
        var second = bot.Expect<tagNS_NetState>(ServerMessage.SM_NETSTATE)!;
        Assert.Equal((2, measured), (second.ID, second.CurTick));
        Assert.True(second.MadeTick > first.MadeTick);
    }

    [Fact]
    public void A_role_of_a_vip_account_is_told_its_end_date_and_shows_it_and_another_is_told_it_is_not_vip()
    {
        var realm = WorldFixtures.Realm();
        // The value is a number of days. Harness role 1 belongs to account "second"; role 0 has no
        // entry here and serves as the plain case.
        realm.VipAccounts["second"] = 30;
        using var h = new WorldHarness(realm);
        var vip = h.Entered(1).Expect<tagNS_AttribTimer>(ServerMessage.SM_ATTRIB_TIMER)!;
        Assert.True(vip.boVIPState);
        var until = WireValues.FromTimeWord(vip.VIPTimer);
        Assert.Equal(DateTime.Now.Date.AddDays(30), until.Date);
        // The client is sent the same packed time word that the player entity holds, so the two
        // cannot show different ends.
        Assert.Equal(vip.VIPTimer, h.World.Player(h.RoleIds["second"])!.VipDate);

        var plain = h.Entered(0).Expect<tagNS_AttribTimer>(ServerMessage.SM_ATTRIB_TIMER)!;
        Assert.Equal((false, 0u), (plain.boVIPState, plain.VIPTimer));
    }

    /// <summary>
    /// Moves the world's calendar to just before the end of a one-day VIP, then lets ticks alone
    /// carry it over. If the world began on day D, the end is D+1 at 23:59:59. That end is already
    /// settled when Began is moved: counted afresh from the new Began it would fall a day later,
    /// and the last request would not be refused.
    /// </summary>
    [Fact]
    public void A_vip_ends_when_the_worlds_clock_passes_its_end_not_the_wall_clock()
    {
        var realm = WorldFixtures.Realm();
        realm.VipAccounts["second"] = 1;
        using var h = new WorldHarness(realm);
        // The days count from the world's start: the end is the last second of the day after it.
        var until = h.World.Began.Date.AddDays(2).AddSeconds(-1);
        // The world's calendar put a minute before the end; the wall clock stays where it is.
        h.World.Began = until.AddSeconds(-60) - TimeSpan.FromMilliseconds(h.World.NowMs);
        var bot = h.Entered(1);
        Assert.True(bot.Expect<tagNS_AttribTimer>(ServerMessage.SM_ATTRIB_TIMER)!.boVIPState);
        var vip = h.World.Player(h.RoleIds["second"])!;

        // Logs are cleared first so that an assertion sees only this request's lines. The log text
        // tells the outcomes apart: a VIP role gets as far as "not offered", a lapsed one is
        // refused before that.
        void Service()
        {
            h.Logs.Clear();
            bot.Send(new tagNC_DBLClick { Window = WindowClass.WINDOW_VIP, OptType = DevServer.World.Vip.VipArea.OptDaily }.WithCommand());
            h.StepAfter(1);
        }
        Service();
        Assert.Contains(h.Logs, l => l.Contains("VIP service 1 is not offered by this realm"));

        // A held world's clock stands still however long the test takes; sixty seconds of ticks pass the end.
        h.Steps(60 * WorldRules.TicksPerSecond + 1);
        Assert.True(h.World.Now > until);
        Service();
        Assert.Contains(h.Logs, l => l.Contains($"role {vip.Id}: a VIP service for a role that is not VIP; refused"));
    }

    [Fact]
    public void Kills_earn_energy_the_clicks_choose_a_level_the_points_reached_and_both_outlive_a_restart()
    {
        using (var store = RealmStore.Open(_dir, _log.Add))
        {
            var world = new GameWorld(PowerRealm(), new WorldRules { WeatherEveryTicks = 0, EffectEveryTicks = 0 }, store: store) { Log = _log.Add };
            var link = new Link();
            world.PostAdmit(link, new RoleInfo { RoleId = Role, Name = "Strong", MapId = 1 });
            world.Post(link, new tagNS_EnterScene());
            world.Step();
            var p = world.Player(Role)!;
            var power = p.Parts.Get<RolePower>();
            var area = world.Areas.OfType<PowerArea>().Single();
            void Click(int key) { world.Post(link, new tagNC_Click { Window = WindowClass.WINDOW_CLIMAX, Key = key }); world.Step(); }

            // A new role has the first grade; nothing higher until its points reach it.
            Assert.Equal((0, 1, 1), (power.Points, power.Level, p.PowerLevel));
            // Grade 2 starts at 10 points and the role has 0, so the raise leaves the level at 1.
            Click(PowerArea.RaiseKey);
            Assert.Equal(1, power.Level);
            // Six kills at 2 points each give 12. Points alone do not lift the level; the clicks
            // do.
            for (int kills = 0; kills < 6; kills++) area.Gain(p, PowerArea.PointsPerKill);
            Assert.Equal(12, power.Points);
            Click(PowerArea.RaiseKey);
            // The second raise has no effect, as grade 3 needs 30 points; likewise the second
            // lowering further down stops at grade 1.
            Click(PowerArea.RaiseKey);
            Assert.Equal((2, 2), (power.Level, p.PowerLevel));
            Click(PowerArea.LowerKey);
            Click(PowerArea.LowerKey);
            Assert.Equal(1, power.Level);
            // Leaves the level at 2, so that the restarted world has to read it back: a role
            // without a saved row would show 1.
            Click(PowerArea.RaiseKey);
            // An unknown key changes nothing and is logged.
            Click(7);
            Assert.Equal(2, power.Level);
            Assert.Contains(_log, l => l.Contains("power key 7"));
            store.Flush();
        }
        // The new store and world share only the folder and the role id with the first, so 12 and
        // 2 can come only from the saved row.
        using (var store = RealmStore.Open(_dir, _log.Add))
        {
            var world = new GameWorld(PowerRealm(), new WorldRules { WeatherEveryTicks = 0, EffectEveryTicks = 0 }, store: store) { Log = _log.Add };
            var link = new Link();
            world.PostAdmit(link, new RoleInfo { RoleId = Role, Name = "Strong", MapId = 1 });
            world.Post(link, new tagNS_EnterScene());
            world.Step();
            var power = world.Player(Role)!.Parts.Get<RolePower>();
            Assert.Equal((12, 2), (power.Points, power.Level));
        }
    }

    [Fact]
    public void Each_kill_saves_the_roles_row_as_text_and_saves_held_in_the_queue_keep_each_its_own_role_and_points()
    {
        using var store = RealmStore.Open(_dir, _log.Add);
        var world = new GameWorld(PowerRealm(), new WorldRules { WeatherEveryTicks = 0, EffectEveryTicks = 0 }, store: store) { Log = _log.Add };
        PlayerEntity Enter(int role)
        {
            var link = new Link();
            world.PostAdmit(link, new RoleInfo { RoleId = role, Name = "Strong" + role, MapId = 1 });
            world.Post(link, new tagNS_EnterScene());
            world.Step();
            return world.Player(role)!;
        }
        var (a, b) = (Enter(Role), Enter(Role + 1));
        var area = world.Areas.OfType<PowerArea>().Single();
        (string, string) Row(int role)
        {
            var row = ("", "");
            // typeof gives SQLite's storage class, which shows that the value is kept as text and
            // not as a blob. A missing row leaves both strings empty.
            store.Read($"SELECT typeof(value), value FROM realm_meta WHERE key = '{PowerArea.KeyOf(role)}'", r => row = (r.GetString(0), r.GetString(1)));
            return row;
        }

        // Many kills, each written before the next: the row is the text it always was, "points level".
        for (int kills = 0; kills < 50; kills++)
        {
            area.Gain(a, PowerArea.PointsPerKill);
            store.Flush();
        }
        // 50 kills at 2 points make 100, past the top grade's high of 60, so points are not capped
        // by the table; the level stays 1 because nobody clicked.
        Assert.Equal(("power.70", ("text", "100 1")), (PowerArea.KeyOf(Role), Row(Role)));
        // (The roles' starting skills are refused: this realm has no rows of the roles.)
        long refused = store.Refused;

        // The writer held behind another connection's write lock: kills of two roles wait in its queue.
        using (var hold = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(_dir, RealmStore.FileName)};Pooling=False"))
        {
            hold.Open();
            // A non-deferred transaction takes SQLite's write lock at once. A deferred one would
            // wait for its first write, and the store's writer could slip through and empty the
            // queue.
            using var tx = hold.BeginTransaction(deferred: false);
            area.Gain(a, PowerArea.PointsPerKill);
            area.Gain(b, PowerArea.PointsPerKill);
            area.Gain(a, PowerArea.PointsPerKill);
            // The roles alternate and this gain differs in size, so a queued save that picked up
            // another's role or points would show in the rows.
            area.Gain(b, 5);
            // Four gains give four pending saves: two for the same role are not merged.
            Assert.Equal(4, store.Pending);
            tx.Rollback();
        }
        // Comes after the rollback, since the queued saves cannot be written while the other
        // connection holds the lock.
        store.Flush();
        Assert.Equal(refused, store.Refused);
        // Role 70 has 100 + 2 + 2 = 104 and role 71 has 2 + 5 = 7.
        Assert.Equal([("text", "104 1"), ("text", "7 1")], [Row(Role), Row(Role + 1)]);

        // A steady stream of kills fills the operations the writer gave back: the saves make nothing. The thread's
        // counter is not exact (the runtime compiling code on the way counts too), so a second window is looked at.
        long Window()
        {
            world.Step();
            // Counts the calling thread only, so this measures what Gain and Flush allocate here.
            // The world's step is kept outside the count, and flushing after each kill lets the
            // next save reuse an operation already given back.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int kills = 0; kills < 100; kills++)
            {
                area.Gain(kills % 2 == 0 ? a : b, PowerArea.PointsPerKill);
                store.Flush();
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        long first = Window();
        // The second window runs only when the first was not zero, and one clean window is enough
        // to pass.
        Assert.True(first == 0 || Window() == 0, $"the kills' saves allocated {first} B in each of two windows");
    }

    /// <summary>
    /// A missing attribute quietly keeps its default (2 points per kill, a start of 0). A negative,
    /// unreadable or too large value falls back to the same default but is logged.
    /// </summary>
    [Theory]
    [InlineData("<power kill=\"5\" start=\"120\"/>", 5, 120, false)]
    [InlineData("<power start=\"30\"/>", PowerArea.PointsPerKill, 30, false)]
    [InlineData("<power kill=\"-3\" start=\"lots\"/>", PowerArea.PointsPerKill, 0, true)]
    [InlineData("<power kill=\"2000000\"/>", PowerArea.PointsPerKill, 0, true)]
    public void The_realm_tables_power_row_sets_what_a_kill_earns_and_what_a_new_role_starts_with(string row, int kill, int start, bool logged)
    {
        var table = PowerRealm().Power;
        table.Configure(XElement.Parse(row), _log.Add);
        Assert.Equal((kill, start, logged), (table.KillPoints, table.StartPoints, _log.Count > 0));
        // The rows with a start of 0 are finished here; the rest go on to check that a role
        // entering a world gets the points.
        if (start == 0) return;
        // A new role starts with those points and the first grade; the ball chooses higher ones.
        var realm = PowerRealm();
        realm.Power.Configure(XElement.Parse(row), _ => { });
        var world = new GameWorld(realm, new WorldRules { WeatherEveryTicks = 0, EffectEveryTicks = 0 }) { Log = _log.Add };
        var link = new Link();
        world.PostAdmit(link, new RoleInfo { RoleId = Role, Name = "Strong", MapId = 1 });
        world.Post(link, new tagNS_EnterScene());
        world.Step();
        var power = world.Player(Role)!.Parts.Get<RolePower>();
        // Even 120 points, beyond the top grade, leave a new role at level 1.
        Assert.Equal((start, 1), (power.Points, power.Level));
    }
}
