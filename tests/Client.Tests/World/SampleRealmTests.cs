using System.Numerics;
using System.Xml.Linq;
using Client.Tests.ContentLint;
using Client.Tests.Net;
using DevServer.Tests.World;
using DevServer.World.Guild;
using DevServer.World.Instance;
using DevServer.World.Power;
using DevServer.World.Quests;
using DevServer.World.Realm;
using DevServer.World.Vip;
using Engine.Assets;
using static DevServer.Tests.World.WorldHarness;

namespace Client.Tests.World;

/// <summary>The sample realm as the server reads it from the built content, and played through on it.</summary>
[Collection(NetCollection.Name)]
public sealed class SampleRealmTests : ClientTest
{
    /// <summary>
    /// Serves as the loader's asset source and as the tests' own. A bundle or asset that is not in
    /// the built content gives null, and name and kind must both match.
    /// </summary>
    internal static byte[]? Asset(string bundle, string name, AssetKind kind) =>
        BuiltContent.Bundles.TryGetValue(bundle, out var list) ? list.Find(a => a.Name == name && a.Kind == kind)?.Bytes : null;

    /// <summary>
    /// Throwing from the log callback turns a complaint of the loader into a failure. Lazy keeps an
    /// exception thrown by its factory, so after one bad load the tests that read this value fail
    /// with the same message, without loading again.
    /// </summary>
    private static readonly Lazy<RealmData> Sample = new(() => RealmLoader.Load(Asset, line => throw new Xunit.Sdk.XunitException("realm load: " + line)));

    private static HashSet<int> Ids(string table) =>
        [
            .. XDocument.Load(new MemoryStream(Asset("data/local/zhcn/entry", table, AssetKind.TextAsset)!)).Root!.Elements()
                .Select(e => (int)e.Attribute(table == "say_table" ? "name" : "id")!),
        ];

    private static int Model(string table, int id) =>
        (int)XDocument.Load(new MemoryStream(Asset("data/local/zhcn/entry", table, AssetKind.TextAsset)!)).Root!.Elements()
            .First(e => (int)e.Attribute("id")! == id).Attribute("model")!;

    /// <summary>
    /// Splits at the last slash: "data/model/item/255" asks bundle "data/model/item" for the model
    /// named "255". A path without a slash would throw.
    /// </summary>
    private static bool HasModel(string path) => Asset(path[..path.LastIndexOf('/')], path[(path.LastIndexOf('/') + 1)..], AssetKind.Model) != null;

    [Fact]
    public void Every_sample_VIP_account_is_a_name_the_login_window_sends()
    {
        var accounts = Sample.Value.VipAccounts.Keys.ToList();
        // Assert.All passes on an empty list, so without this line a realm that lost its VIP
        // accounts would go unnoticed.
        Assert.NotEmpty(accounts);
        // The window lower-cases what is typed and refuses names shorter than its minimum.
        Assert.All(accounts, a => Assert.True(a.Length >= Client.Login.LoginSequence.MinAccountLength && a == a.ToLowerInvariant(), a));
    }

    [Fact]
    public void Every_place_the_realm_names_is_on_walkable_ground_and_every_type_it_names_exists()
    {
        var realm = Sample.Value;
        // The third is the dungeon: the field's scene, copied for each entry.
        Assert.Equal([1, 2, 3], realm.Maps.Keys.Order());
        Assert.Equal("field", realm.Maps[3].Name);
        Assert.All(realm.Instances.Values, d => Assert.Equal(3, d.MapId));
        var town = realm.Maps[1];
        var field = realm.Maps[2];
        // The guild levels above the first ask a material the item table has.
        Assert.Equal([1, 2, 3], realm.GuildLevels.Keys.Order());
        Assert.All(realm.GuildLevels.Values.Where(l => l.Id > 1), l => Assert.NotNull(realm.Items.Find(l.MaterialType)));
        Assert.Equal(("town", 6, 1, 1, 1), (town.Name, town.Npcs.Count, town.Doors.Count, town.Stones.Count, town.Triggers.Count));
        // The field's second trigger is the ridge cairn a quest sends the player to: it leads nowhere.
        Assert.Equal(("field", 2, 1, 2), (field.Name, field.Spawns.Count, field.Traps.Count, field.Triggers.Count));
        Assert.Single(field.Triggers, t => t.TriggerType != 1);
        // Every trigger a quest names (by its quest serial) is on a map.
        var serials = realm.Maps.Values.SelectMany(m => m.Triggers).Select(t => t.QuestSerial).Where(s => s != 0).ToHashSet();
        Assert.All(realm.Quests.All.SelectMany(q => q.TriggerIds).Where(id => id != 0), id => Assert.Contains(id, serials));
        Assert.NotEmpty(serials);
        Assert.Equal(2, field.Spawns.Select(s => s.TypeID).Distinct().Count());

        var says = Ids("say_table");
        foreach (var map in realm.Maps.Values)
        {
            void OnGround(Vector3 p, string what) => Assert.True(map.OnGround(p, 3f, out _), $"{what} {p} of {map.Name} is not on walkable ground");
            OnGround(map.Entry, "the entry");
            // An arrival stands well clear of the ways out: a key still held from the walk in (a second of it,
            // about 7 units) does not carry the player straight into a trigger that sends it back.
            void Clear(RealmMap on, Vector3 p, string what) =>
                Assert.All(on.Triggers.Where(t => t.TriggerType == 1), t => Assert.True(RealmMap.DistanceTo(t.Outline, p.X, p.Z) >= 6,
                    $"{what} {p} of {on.Name} is {RealmMap.DistanceTo(t.Outline, p.X, p.Z):0.#} units from trigger {t.ObjID}"));
            Clear(map, map.Entry, "the entry");
            foreach (var t in map.Triggers)
            {
                var centre = t.Outline.Aggregate(Vector2.Zero, (a, b) => a + b) / t.Outline.Count;
                OnGround(new Vector3(centre.X, map.GroundY(centre.X, centre.Y, 0), centre.Y), $"trigger {t.ObjID}");
                if (t.TriggerType != 1) continue;
                var dest = realm.Find(t.DestMap);
                Assert.True(dest != null, $"trigger {t.ObjID} of {map.Name} leads nowhere");
                Assert.True(dest!.OnGround(t.DestPos, 3f, out _), $"trigger {t.ObjID} of {map.Name} lands off the ground");
                Assert.DoesNotContain(dest.Triggers, u => RealmMap.Inside(u.Outline, t.DestPos.X, t.DestPos.Z));
                Clear(dest, t.DestPos, $"the arrival of trigger {t.ObjID} of {map.Name}");
            }
            foreach (var r in map.Residents)
            {
                OnGround(r.Pos, "resident " + r.Name);
                Assert.All(r.Equip, e => Assert.Contains(e.TypeID, Ids("item")));
                Assert.True(r.GuildID == 0 || realm.Guilds.ContainsKey(r.GuildID), $"resident {r.Name}'s guild {r.GuildID} has no name");
            }
            foreach (var n in map.Npcs)
            {
                OnGround(n.Pos, "npc " + n.TypeID);
                Assert.Contains(n.TypeID, Ids("npc"));
                Assert.True(HasModel($"data/model/sprite/z{Model("npc", n.TypeID)}"), "model of npc " + n.TypeID);
                Assert.NotEmpty(n.Says);
                Assert.All(n.Says, s => Assert.Contains(s, says));
            }
            foreach (var s in map.Spawns)
            {
                OnGround(new Vector3(s.Center.X, map.GroundY(s.Center.X, s.Center.Z, 0), s.Center.Z), "spawn centre of " + s.TypeID);
                Assert.True(HasModel($"data/model/sprite/z{Model("monster", s.TypeID)}"), "model of monster " + s.TypeID);
            }
            foreach (var d in map.Doors)
            {
                Assert.Contains(d.TypeID, Ids("dynamic"));
                Assert.True(HasModel($"data/model/dynamic/d{Model("dynamic", d.TypeID)}"), "model of door " + d.TypeID);
            }
            foreach (var t in map.Traps) Assert.Contains(t.BuffID, Ids("buff"));
            Assert.True(map.ReviveMap == 0 || realm.Find(map.ReviveMap) != null, $"{map.Name} revives its dead on map {map.ReviveMap}, which the realm lacks");
            foreach (var s in map.Stones) OnGround(s.Pos with { Y = map.GroundY(s.Pos.X, s.Pos.Z, 0) }, "stone");
        }
        Assert.True(HasModel("data/model/item/255"), "the guild stone's model");
        foreach (var name in new[] { "town", "field" })
        {
            var picture = StbImageSharp.ImageResult.FromMemory(
                Asset("data/local/zhcn/map", name, AssetKind.Texture)!, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((256, 256), (picture.Width, picture.Height));
            Assert.NotNull(Asset("data/map", "npc_" + name, AssetKind.TextAsset));
        }
        // The field's lake is water, not ground; its ridge is walked up its gentle side.
        Assert.False(field.OnGround(new Vector3(24, 0, 70), 5f, out _));
        Assert.True(field.OnGround(new Vector3(80, field.GroundY(80, 35, 0), 35), 1f, out var ridge) && ridge.Y > 2, "the ridge slope");
    }

    /// <summary>
    /// The literal numbers pin chosen rows, so a balance change to these skills or levels has to be
    /// made here as well. The rest compares the loaded tables with the client's own XML.
    /// </summary>
    [Fact]
    public void The_fight_tables_are_the_clients_skill_monster_and_level_tables_with_the_servers_additions()
    {
        var t = Sample.Value.Tables;
        var attack = t.Skill(CombatTables.NormalAttack)!;
        Assert.Equal((2f, 1000, 100, 1000), (attack.Radius, attack.CooldownMs, attack.Damage, attack.MotionMs));
        Assert.Equal((3f, 5000, SkillMove.HitFly), (t.Skill(1)!.Radius, t.Skill(1)!.CooldownMs, t.Skill(1)!.Move));
        Assert.Equal((15f, SkillMove.Repel), (t.Skill(2)!.Radius, t.Skill(2)!.Move));
        Assert.Equal((1, 30000), (t.Skill(3)!.BuffId, t.Skill(3)!.KeepMs));
        // Comparing the sorted ids catches both a row the loader lost and one it made up.
        Assert.Equal(Ids("magic").Order(), t.Skills.Keys.Order());
        Assert.Equal(Ids("monster").Order(), t.Monsters.Keys.Order());
        // Every monster the realm spawns fights by its own row; every buff a skill adds exists.
        foreach (var s in Sample.Value.Maps.Values.SelectMany(m => m.Spawns)) Assert.True(t.Monsters[s.TypeID].Life > 0, "monster " + s.TypeID);
        Assert.All(t.Skills.Values.Where(s => s.BuffId != 0), s => Assert.Contains(s.BuffId, Ids("buff")));
        // ExpToNext gives 0 off either end of the table: level 0 here and level 61 below.
        Assert.Equal((0L, 100L, 10000L, 11500L), (t.ExpToNext(0), t.ExpToNext(1), t.ExpToNext(10), t.ExpToNext(11)));
        // The table runs past the sample roles' level, up to 60: a level-12 role still has a next level.
        Assert.True(t.ExpToNext(12) > t.ExpToNext(11) && t.ExpToNext(60) > 0 && t.ExpToNext(61) == 0);
    }

    [Fact]
    public void The_realms_rules_data_loads_whole_and_names_only_what_the_clients_tables_have()
    {
        // The loader refuses a file with any bad row, and the sample realm fails on any load line:
        // here the shipped files are also checked to say something.
        var rules = Sample.Value.Rules;
        Assert.NotEmpty(rules.DropsOf(20001));
        Assert.NotEmpty(rules.DropsOf(20002));
        Assert.NotNull(rules.PricesOf(1));
        Assert.NotNull(rules.RewardOf(101));
        // The guild experience the reward table gives is what the quest's window shows.
        Assert.Equal(Sample.Value.Quests.Find(101)!.RewGuildXp, rules.RewardOf(101)!.GuildExp);
        // The equality above would also hold if both sides were zero.
        Assert.NotEqual(0, rules.RewardOf(101)!.GuildExp);
        // Founding a guild asks the fifth energy grade: the sample table has it and kills earn points.
        Assert.Equal(5, Sample.Value.Power.MaxLevel(int.MaxValue));
        // ... and a player reaches it in play: five kills, the three wolves at the gate and two more.
        Assert.True(Sample.Value.Power.MaxLevel(5 * Sample.Value.Power.KillPoints) >= new DevServer.World.Guild.GuildRules().FounderPower);
        Assert.NotEmpty(rules.MallGoods);
        Assert.All(rules.MallGoods, g => Assert.NotNull(Sample.Value.Items.Find(g.ItemType)));
    }

    /// <summary>
    /// The skill table has one row with an unreadable radius and no normal attack, two tables are
    /// absent, and a lone monster row names type 99. Loading must still return usable tables, and
    /// the log must name the missing attack and the monster.
    /// </summary>
    [Fact]
    public void Damaged_fight_tables_are_logged_and_the_sample_rows_serve()
    {
        var logs = new List<string>();
        var magic = System.Xml.Linq.XDocument.Parse("<root><magic id=\"7\" radius=\"x\"/></root>");
        var t = CombatTables.Load(magic, null, null, System.Xml.Linq.XDocument.Parse("<root><monster type=\"99\" life=\"5\"/></root>"), logs.Add);
        Assert.NotNull(t.Skill(CombatTables.NormalAttack));
        // An unreadable number costs the field, not the row: skill 7 is kept with radius 0.
        Assert.Equal(0f, t.Skill(7)!.Radius);
        Assert.Equal(100, t.ExpToNext(1));
        Assert.Contains(logs, l => l.Contains("no normal attack"));
        Assert.Contains(logs, l => l.Contains("monster 99"));
        // A monster without a row still fights, by its level.
        Assert.Equal(140, t.Monster(20099, 2).Life);
    }

    /// <summary>
    /// Breaks two things at once: the field's scene holds junk and the realm table is XML whose
    /// root is never closed. Map 1 must survive both.
    /// </summary>
    [Fact]
    public void A_damaged_map_is_left_out_with_a_log_line_and_the_rest_of_the_realm_loads()
    {
        var logs = new List<string>();
        // The fixed seed gives the same junk on each run, so a failure can be repeated.
        var junk = new byte[64];
        new Random(5).NextBytes(junk);
        // Everything asked of the field's bundle is junk, whatever its name or kind. Other
        // requests, save for the realm table, go to the real content.
        byte[]? Damaged(string bundle, string name, AssetKind kind) =>
            bundle == "data/scene/field" ? junk
            : bundle == RealmLoader.RealmBundle && name == RealmLoader.RealmAsset ? System.Text.Encoding.UTF8.GetBytes("<root><map id=\"1\" entry=\"1,2\"/>")
            : Asset(bundle, name, kind);
        var realm = RealmLoader.Load(Damaged, logs.Add);
        Assert.Equal([1], realm.Maps.Keys);
        Assert.Contains(logs, l => l.Contains("map 2 (field) is damaged"));
        Assert.Contains(logs, l => l.Contains("the realm table is damaged"));
    }

    /// <summary>
    /// Plays the whole way over the wire: the bot walks to the town's trigger, reports it, is
    /// ordered to map 2, enters that scene and is shown what stands there.
    /// </summary>
    [Fact]
    public void On_the_sample_realm_a_player_walks_from_the_town_to_the_field_and_meets_its_monsters_and_trap()
    {
        using var h = new WorldHarness(Sample.Value);
        var bot = h.Entered(0);
        var town = Until(bot, ServerMessage.SM_SHOWSTATICOBJECT);
        // Six is the town's npc count, which the placement test pins. Only records received up to
        // the static object are in this list.
        Assert.Equal(6, town.Count(p => p.Command == (ushort)ServerMessage.SM_SHOW));
        var map = h.World.Map(1)!.Def;
        var at = h.World.Player(h.RoleIds["player"])!.Pos;
        var trigger = map.Triggers[0];
        var centre = trigger.Outline.Aggregate(Vector2.Zero, (a, b) => a + b) / trigger.Outline.Count;
        var goal = new Vector3(centre.X, map.GroundY(centre.X, centre.Y, 0), centre.Y);
        var d = goal - at;
        // Rounding up keeps a step at or under 0.6: a way of 10 units takes 17 steps of about
        // 0.59. A way of zero length takes none.
        int steps = (int)MathF.Ceiling(d.Length() / 0.6f);
        for (int i = 1; i <= steps; i++)
        {
            // Worked out from the start and not added to the last position, so rounding errors do
            // not pile up and the last step ends at the goal.
            var p = at + d * (i / (float)steps);
            bot.Walk(p with { Y = map.GroundY(p.X, p.Z, p.Y) });
            h.StepAfter(1);
        }
        bot.Send(new tagNC_RoleMapTrigger { TriggerID = trigger.ObjID }.WithCommand());
        h.StepAfter(1);
        var order = bot.Expect<tagNS_GotoNewMap>(ServerMessage.SM_NEWMAP);
        // A missing order is null and fails here too, with the server's log as the message.
        Assert.True(order?.MapID == 2, string.Join("\n", h.Logs));
        bot.EnterScene();
        h.StepAfter(1);
        h.Steps(1);
        var field = h.Sync(bot);
        Assert.Contains(field, p => p.Command == (ushort)ServerMessage.SM_SHOWTRAP);
        // SM_SHOW also brought the town's npcs, so the id has to tell a monster from them.
        Assert.Contains(field, p => p.Command == (ushort)ServerMessage.SM_SHOW && SubUtil.isMonsterId(p.Read<tagNS_GetRemoteCreatureState>().ID));
    }
    /// <summary>
    /// Holds the fight between two bounds: the role must outlast a minute of attacks, yet at least
    /// ten ticks of it must cost life. A change to monster or level numbers can break either side.
    /// </summary>
    [Fact]
    public void A_level_12_role_standing_among_the_fields_nearest_wolves_for_a_minute_takes_blows_and_lives()
    {
        using var h = new WorldHarness(Sample.Value);
        // The sample role the development account starts with.
        var sample = DevServer.Roles.RoleStore.SampleRoles[0];
        // Set in the store before the bot enters, so that the role comes into the world at this
        // level; the check on me.Info.Level below confirms it.
        h.Roles.Store.List(Accounts[0].Account).Roles.Single().Level = sample.Level;
        var bot = h.Entered(0);
        var town = h.World.Map(1)!.Def;
        var trigger = town.Triggers.First(t => t.TriggerType == 1 && t.DestMap == 2);
        var centre = trigger.Outline.Aggregate(Vector2.Zero, (a, b) => a + b) / trigger.Outline.Count;
        h.ChangeMap(bot, trigger.ObjID, new Vector3(centre.X, town.GroundY(centre.X, centre.Y, 0), centre.Y));
        var me = h.World.Player(h.RoleIds["player"])!;
        Assert.Equal((2, sample.Level), (me.Info.MapId, me.Info.Level));

        // Into the middle of the wolves' ground (the strongest of the field), every one of them near.
        var field = h.World.Map(2)!;
        var wolves = field.Def.Spawns.MaxBy(s => Sample.Value.Tables.Monsters[s.TypeID].Attack)!;
        var at = wolves.Center with { Y = field.Def.GroundY(wolves.Center.X, wolves.Center.Z, wolves.Center.Y) };
        // The server moves the role directly, so there is no walk on which wolves could strike
        // before the count starts.
        h.World.Call(w => w.Map(2)!.Move(me, at));
        h.Steps(1);
        float lowest = me.Life;
        int blows = 0;
        // The minute is counted in world ticks and not by the clock, so the speed of the machine
        // does not alter the result.
        for (int tick = 0; tick < 60 * DevServer.World.Simulation.WorldRules.TicksPerSecond; tick++)
        {
            float before = me.Life;
            h.Steps(1);
            Assert.False(me.Dead, $"the role died after {tick} ticks and {blows} blows");
            // Counts ticks in which life fell, so two hits in the same tick count as one.
            if (me.Life < before) blows++;
            lowest = MathF.Min(lowest, me.Life);
            // Nothing reads the bot's records during the fight, so they are thrown away before
            // they pile up.
            while (bot.Received.TryDequeue(out _)) { }
        }
        // It must still be fought: the wolves reach it and their blows tell.
        Assert.True(blows >= 10, $"{blows} blows");
        Assert.True(lowest < me.MaxLife, $"lowest life {lowest} of {me.MaxLife}");
    }
}
