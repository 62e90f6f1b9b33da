using DevServer.Store;
using DevServer.World.Entities;
using DevServer.World.Realm;
using DevServer.World.Simulation;
using DevServer.World.Skills;
using DevServer.World.Wire;

namespace DevServer.Tests.World.Skills;

/// <summary>The skill window's commands: use, passives, forget, move and key binding, checked, answered and kept in the realm.</summary>
public sealed class SkillWindowsTests : ServerTest, IDisposable
{
    private const int Role = 70;
    // Beside the fixture's skills: a second guard skill, two passives of the passive school.
    private const int Ward = 8, Tough = 5, Keen = 10;
    private readonly List<string> _log = [];
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "skillwnd-" + Guid.NewGuid().ToString("N"));

    private sealed class Link : IWorldLink
    {
        public int Sends;
        public bool IsClosed { get; private set; }
        public void Send(ReadOnlySpan<byte> frames) => Sends++;
        public void Close() => IsClosed = true;
    }

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    private static RealmData Realm()
    {
        var realm = WorldFixtures.Realm();
        realm.Tables.Skills[Tough] = new CombatSkill { Id = Tough, Kind = 7 };
        realm.Tables.Skills[Ward] = new CombatSkill { Id = Ward, Kind = 3, CooldownMs = 8000, Active = true, BuffId = 1 };
        realm.Tables.Skills[Keen] = new CombatSkill { Id = Keen, Kind = 7 };
        return realm;
    }

    private static RealmOp RoleRow(int id) => new("role",
        RowChange.Upsert("role_accounts", ["name", "safe_salt", "safe_hash", "safe_iterations", "last_choose", "pay_code", "pay_days"], "a", new byte[1],
            new byte[1], 1, 0, 0, 0),
        RowChange.Insert("roles", ["id", "account", "name", "sex", "face", "hair", "level", "map", "has_place", "x", "y", "z", "minutes", "last_date"], id,
            "a", "r" + id, 1, 1, 1, 1, 1, 0, 0.0, 0.0, 0.0, 0, 0));

    private (GameWorld World, Link Link, RoleSkills Skills) Enter(IRealmStore? store)
    {
        var world = new GameWorld(Realm(), new WorldRules { WeatherEveryTicks = 0, EffectEveryTicks = 0 }, store: store) { Log = _log.Add };
        var link = new Link();
        world.PostAdmit(link, new RoleInfo { RoleId = Role, Name = "Skilled", MapId = 1 });
        world.Post(link, new tagNS_EnterScene());
        world.Step();
        Assert.Equal(PlayerState.InWorld, world.Player(Role)!.State);
        return (world, link, world.Areas.OfType<SkillsArea>().Single().Of(Role));
    }

    private static int PosOf(RoleSkills r, int id) => r.Find(id)!.Pos;

    [Fact]
    public void Each_command_changes_the_array_or_the_list_is_answered_and_outlives_a_restart()
    {
        using (var store = RealmStore.Open(_dir, _log.Add))
        {
            store.Submit(RoleRow(Role));
            var (world, link, r) = Enter(store);
            void Do(tagNetCmd c)
            {
                int before = link.Sends;
                world.Post(link, c);
                world.Step();
                Assert.True(link.Sends > before, "no answer to " + c.GetType().Name);
            }
            // The fixture's start: each active skill in its kind's place (kind k is place k - 1), a second of a
            // kind (Cleave, Ward) only in the list; the passives in the first free passive places.
            Assert.Equal([-1, 2, 3, 4, 0, 0, Tough, Keen, 0, 0], r.Used);

            // Ward into the guard kind's place (kind 3 is place 2): Iron Skin, which was there, leaves.
            Do(new tagNC_DBLClick { Window = WindowClass.WINDOW_MAGICS, ClickedId = 3, Key = PosOf(r, Ward) });
            Assert.Equal([-1, 2, Ward, 4, 0, 0], r.Used[..6]);

            // The passives, one cleared and their order swapped.
            Do(new tagNC_DBLClick
            {
                Window = WindowClass.WINDOW_MAGICS, ClickedId = 7, Key = PosOf(r, Keen), Param1 = -1, Param2 = PosOf(r, Tough),
                Param3 = -1
            });
            Assert.Equal([Keen, 0, Tough, 0], r.Used[6..]);

            // F7 to Cleave, then to Ward: Cleave loses it.
            Do(new tagNC_DBLClick { Window = WindowClass.WINDOW_DIK, ClickedId = 288, Key = PosOf(r, 1) });
            Do(new tagNC_DBLClick { Window = WindowClass.WINDOW_DIK, ClickedId = 288, Key = PosOf(r, Ward) });
            Assert.Equal((0, 288), (r.Find(1)!.Dik, r.Find(Ward)!.Dik));

            // A drag swaps two list places.
            int cleave = PosOf(r, 1), arrow = PosOf(r, 2);
            Do(new tagNC_DragDrop
            {
                SourWindow = WindowClass.WINDOW_MAGICS, DestWindow = WindowClass.WINDOW_MAGICS, Sourkey = (byte)cleave,
                Destkey = (byte)arrow
            });
            Assert.Equal((arrow, cleave), (PosOf(r, 1), PosOf(r, 2)));

            // Forgetting Arrow Shot, by its window and its list place, empties its place and its row.
            Do(new tagNC_DBLClick { Window = WindowClass.WINDOW_MAGICS, OptType = SkillWindows.ForgetOpt, Key = PosOf(r, 2) });
            Assert.Null(r.Find(2));
            Assert.Equal(0, r.Used[1]);
            // The normal attack stays.
            world.Post(link, new tagNC_ForgetSkill { dwSkillID = -1 });
            world.Step();
            Assert.NotNull(r.Find(-1));
            store.Flush();
        }
        using (var store = RealmStore.Open(_dir, _log.Add))
        {
            var (_, _, r) = Enter(store);
            Assert.Equal([-1, 0, Ward, 4, 0, 0, Keen, 0, Tough, 0], r.Used);
            Assert.Null(r.Find(2));
            Assert.Equal(288, r.Find(Ward)!.Dik);
            // A skill learned after a forget takes a new list place, not the count's.
            Assert.True(r.Learn(6, active: true, kind: 3));
            Assert.Equal(r.Skills.Count, r.Skills.Select(s => s.Pos).Distinct().Count());
        }
        Assert.DoesNotContain(_log, l => l.Contains("rolled back") || l.Contains("failed"));
        Assert.Contains(_log, l => l.Contains("the normal attack cannot be forgotten"));
    }

    [Fact]
    public void A_realm_saved_with_skills_in_other_kinds_places_has_them_moved_to_their_own_once()
    {
        using (var store = RealmStore.Open(_dir, _log.Add))
        {
            store.Submit(RoleRow(Role));
            // The first-free-place start: every active skill one place after its kind's.
            var op = new RealmOp("old places");
            int pos = 0;
            foreach (var (id, slot) in new[] { (-1, 0), (1, 1), (2, 2), (3, 3), (4, 4), (Tough, 6), (Ward, 5), (Keen, 7) })
                op.Add(RowChange.Insert("role_skills", ["role", "skill_id", "type_id", "level", "pos", "slot", "dik"], Role, id, id, 100, pos++, slot, 0));
            store.Submit(op);
            store.Flush();
        }
        using (var store = RealmStore.Open(_dir, _log.Add))
        {
            var (_, _, r) = Enter(store);
            // Cleave and Ward find their kinds' places held and wait in the list; the passives stay.
            Assert.Equal([-1, 2, 3, 4, 0, 0, Tough, Keen, 0, 0], r.Used);
            Assert.Equal(8, r.Skills.Count);
            store.Flush();
        }
        // And so they were written: the realm itself holds the mended places.
        using (var store = RealmStore.Open(_dir, _log.Add))
        {
            var slots = new Dictionary<int, int>();
            store.Read($"SELECT skill_id, slot FROM role_skills WHERE role = {Role}", row => slots[row.GetInt32(0)] = row.GetInt32(1));
            Assert.Equal(new Dictionary<int, int> { [-1] = 0, [1] = -1, [2] = 1, [3] = 2, [4] = 3, [Tough] = 6, [Ward] = -1, [Keen] = 7 }, slots);
        }
        Assert.DoesNotContain(_log, l => l.Contains("rolled back") || l.Contains("failed"));
    }

    public static TheoryData<string, int, byte, int, int, string> Refused => new()
    {
        // window, kind or key, option, list place (an offset into the skills: 100 is no skill), second place, the log's reason
        { "magics", 4, 0, 1, 0, "is of kind 1, not 4" },
        { "magics", 3, 0, 100, 0, "is empty" },
        { "magics", 9, 0, 1, 0, "has no place" },
        { "magics", 7, 0, 1, 0, "is no passive skill" },
        { "magics", 7, 0, 5, 5, "named for two passive places" },
        { "magics", 1, 5, 1, 0, "has no command 5" },
        { "magics", 0, 1, 100, 0, "is not learned" },
        { "dik", 282, 0, 1, 0, "key 282 is no skill key" },
        { "dik", 290, 0, 100, 0, "is empty" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_command_the_role_s_skills_do_not_allow_changes_nothing(string window, int id, byte opt, int place, int second, string why)
    {
        var (world, link, r) = Enter(null);
        var used = r.Used.ToArray();
        var list = r.Skills.Select(s => (s.SkillId, s.Pos, s.Dik)).ToList();
        int At(int i) => i == 100 ? 99 : r.Skills[i].Pos;
        world.Post(link, window == "dik"
            ? new tagNC_DBLClick { Window = WindowClass.WINDOW_DIK, ClickedId = id, Key = At(place) }
            : new tagNC_DBLClick
            {
                Window = WindowClass.WINDOW_MAGICS, ClickedId = id, OptType = opt, Key = At(place), Param1 = At(second), Param2 = -1,
                Param3 = -1
            });
        world.Step();
        Assert.Equal(used, r.Used);
        Assert.Equal(list, r.Skills.Select(s => (s.SkillId, s.Pos, s.Dik)));
        Assert.Contains(_log, l => l.Contains(why) && l.Contains("refused"));
    }
}
