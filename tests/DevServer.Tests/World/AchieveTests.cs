/*
 * Plays two connected players in a test world and reads achievement progress out of the packets
 * they receive. Realm supplies one quest and four achievements, and the single test sets off each
 * trigger in turn: level, kills, quest. Its steps build on each other, as the kill that wins title
 * 3 must come before that title can be worn. Each Sync yields the packets since that player's last
 * one, so a check sees only what the step before it caused.
 */
using DevServer.Protocol;
using DevServer.World.Achieve;
using DevServer.World.Quests;
using DevServer.World.Simulation;

namespace DevServer.Tests.World;

/// <summary>Achievements over the gate: counted from kills, the level and quests handed in, the titles they grant, and the title chosen shown to the player and
/// those who see it.</summary>
[Collection(NetCollection.Name)]
public sealed class AchieveTests : ServerTest, IDisposable
{
    /// <summary>
    /// Elder and Wolf are creature types, not ids of creatures on a map; the test looks the
    /// creatures up by type.
    /// </summary>
    private const int Elder = 10001, Quest = 1, Wolf = 20001;

    private static DevServer.World.Realm.RealmData Realm()
    {
        var realm = WorldFixtures.Realm();
        var q = new QuestDef { Id = Quest, RewXp = 10 };
        // The same NPC gives and completes the quest, so the player needs to stand in only one
        // place.
        q.AcceptNpcs[0] = Elder; q.CompleteNpcs[0] = Elder;
        realm.Quests.Add(q);
        // One wolf kill moves both 1 and 2, as it fits the general trigger and the wolf's own.
        // Only these two carry a title.
        realm.Achievements =
        [
            new AchieveDef { Id = 1, Trigger = AchieveDef.AnyKill, Count = 1, Title = 3 },
            new AchieveDef { Id = 2, Trigger = Wolf, Count = 2, Title = 1 },
            new AchieveDef { Id = 3, Trigger = AchieveDef.LevelReached, Count = 3 },
            new AchieveDef { Id = 4, Trigger = AchieveDef.QuestsDone, Count = 1 },
        ];
        return realm;
    }

    private readonly WorldHarness _h = new(Realm(), new WorldRules { WeatherEveryTicks = 0, EffectEveryTicks = 0 });

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// T must be the packet type that belongs to id, since the filter looks at the number alone.
    /// Arrival order is kept, and no match gives an empty list.
    /// </summary>
    private static List<T> Of<T>(List<ReceivedPacket> got, ServerMessage id) where T : tagNetCmd =>
        [.. got.Where(p => p.Command == (ushort)id).Select(p => p.Read<T>())];

    [Fact]
    public void Kills_levels_and_quests_count_and_a_title_won_is_shown_over_the_head()
    {
        var a = _h.Entered(0);
        var b = _h.Entered(1);
        var first = _h.Sync(a);
        Assert.Empty(Assert.Single(Of<tagNS_AchieveList>(first, ServerMessage.SM_ACHIEVELIST)).DataList);
        Assert.Empty(Assert.Single(Of<tagNS_TitleList>(first, ServerMessage.SM_TITLELIST)).DataList);
        // The level the role has counts from the start.
        Assert.Equal((3, 1, false), Assert.Single(Of<tagNS_AddAchieve>(first, ServerMessage.SM_ADDACHIEVE)) is { Data: var d }
            ? (d.MainID, d.Count, d.boComplete) : default);
        // Takes b's entry packets away, so that its next batch starts from here.
        _h.Sync(b);
        var p = _h.World.Player(_h.RoleIds["player"])!;

        // A title not owned yet is refused.
        a.Send(new tagNC_DBLClick { Window = WindowClass.WINDOW_TITLE, Key = 3 }.WithCommand());
        _h.StepAfter(1);
        Assert.Equal(0, p.TitleID);

        // The kill is reported straight to the world without a fight, so the same wolf can be
        // counted twice.
        var wolf = _h.World.Realm.Maps.Keys.Select(_h.World.Map).SelectMany(m => m!.Creatures).First(c => c.TypeID == Wolf);
        _h.World.OnCreatureKilled(p, wolf);
        var got = _h.Sync(a);
        var added = Of<tagNS_AddAchieve>(got, ServerMessage.SM_ADDACHIEVE).Select(x => (x.Data.MainID, x.Data.Count, x.Data.boComplete)).ToList();
        // After one kill, achievement 1 stands at 1 of 1 and is complete, while 2 stands at 1 of
        // 2.
        Assert.Equal([(1, 1, true), (2, 1, false)], added);
        Assert.Equal([3], Assert.Single(Of<tagNS_TitleList>(got, ServerMessage.SM_TITLELIST)).DataList.Select(t => t.Index));
        // A done achievement counts no further.
        _h.World.OnCreatureKilled(p, wolf);
        Assert.Equal([(2, 2, true)], Of<tagNS_AddAchieve>(_h.Sync(a), ServerMessage.SM_ADDACHIEVE)
            .Select(x => (x.Data.MainID, x.Data.Count, x.Data.boComplete)));

        // The level is looked at every tick.
        p.Info.Level = 3;
        // Setting the level sends nothing by itself; a tick has to pass before the achievement is
        // updated.
        _h.Steps(1);
        Assert.Contains(Of<tagNS_AddAchieve>(_h.Sync(a), ServerMessage.SM_ADDACHIEVE), x => x.Data is { MainID: 3, Count: 3, boComplete: true });

        a.Send(new tagNC_DBLClick { Window = WindowClass.WINDOW_TITLE, Key = 3 }.WithCommand());
        _h.StepAfter(1);
        Assert.Equal(3, p.TitleID);
        Assert.Equal(3, Assert.Single(Of<tagNS_ChangeRoleProperty>(_h.Sync(a), ServerMessage.SM_CHANGEPROPERTY)).TitleID);
        // The other player gets the change as well, with the wearer's id to tell whose title it
        // is.
        var seen = Assert.Single(Of<tagNS_ChangeRoleProperty>(_h.Sync(b), ServerMessage.SM_CHANGEPROPERTY));
        Assert.Equal((p.Id, 3), (seen.ID, seen.TitleID));

        // A quest handed in counts too.
        int elder = p.Map!.Creatures.Single(c => c.TypeID == Elder).Id;
        // The player is put where the NPC stands before asking it for anything.
        p.Pos = p.Map.Creatures.Single(c => c.TypeID == Elder).Pos;
        // The requests go in order, each with its own step, because the quest must be accepted
        // before it can be handed in.
        foreach (var opt in new byte[] { 1, 3 })
        {
            a.Send(new tagNC_DBLClick { Window = WindowClass.WINDOW_QUESTLIST, OptType = opt, Key = Quest, ClickedId = elder, Param1 = -1 }.WithCommand());
            _h.StepAfter(1);
        }
        Assert.Contains(Of<tagNS_AddAchieve>(_h.Sync(a), ServerMessage.SM_ADDACHIEVE), x => x.Data is { MainID: 4, boComplete: true });
    }
}
