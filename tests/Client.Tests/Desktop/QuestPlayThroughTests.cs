using System.Numerics;
using DevServer.World.Entities;
using DevServer.World.Quests;
using DevServer.World.Realm;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.Desktop;

/// <summary>
/// The wolf quest in the real desktop executable, with the real pointer: a click on the elder opens
/// its talk, the quest row its offer, OK takes it; three wolves clicked down count (the progress shows
/// in the screen's middle); a trip to the field and back keeps the quest tracked with its kills; back
/// at the elder the hand-in asks for a reward choice, OK completes it and the bag holds the rewards.
/// Then the smith's talk opens the shop. Pictures go to
/// artifacts/quest-play-through/.
/// </summary>
[Collection(WindowLanes.Two)]
public sealed class QuestPlayThroughTests(ITestOutputHelper output) : ClientTest, IDisposable
{
    private const string TalkWnd = "NpcTalkWnd_Container", QuestWnd = "QuestTalkWnd_Container";
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(300);
    private readonly DesktopSession _session = new(output, Budget);
    private static readonly Vector3 Entry = new(32, 0, 24);

    public void Dispose() => _session.Dispose();

    [SkippableFact]
    public void The_player_takes_the_wolf_quest_from_the_elder_kills_three_wolves_and_hands_it_in_for_a_chosen_reward() => VirtualDisplay.Required(Play);

    private void Play()
    {
        var s = _session;
        string shots = s.Start("quest-play-through", rules: FightSetUp.Steady(), realm: realm =>
        {
            var town = realm.Maps[1];
            town.Entry = Entry;
            town.EntryFace = Vector3.UnitZ;
            NpcTalk.PlaceForQuests(town, Entry);
            // Three calm wolves of one blow each beside the road.
            realm.Tables.Monsters[20001].Attack = 1;
            realm.Tables.Monsters[20001].Life = 1;
            realm.Tables.Monsters[20001].Aggro = 0;
            // Standing still (a wolf that wanders has left the pointer by the time a slow window takes the press).
            town.Spawns.Add(new RealmSpawn { TypeID = 20001, Center = Entry + new Vector3(5, 0, 1), Radius = 0.01f, Count = 3, Level = 1 });
        });
        var world = s.WorldServer!.World;
        // The package's settings, with the NPCs' names shown: a name says where its NPC stands.
        NpcTalk.ShowNames(s);
        s.EnterWorld();
        var town = world.Map(1)!;
        var elder = town.Creatures.First(c => c.Kind == EntityKind.Npc && c.TypeID == 10001);
        var smith = town.Creatures.First(c => c.Kind == EntityKind.Npc && c.TypeID == 10002);

        // The elder: a click under its quest mark walks up and opens its talk.
        var talk = ClickUntil(Body(elder.Id), r => Row(r, "Wolves at the Gate (to accept)") is not null, "the elder's talk with the wolf quest");
        Assert.StartsWith("Welcome, ", talk.TextOf(TalkWnd, "npctalk_Label"));
        s.Shoot(talk, shots, "1-elder-talk");
        ClickRow(talk, "Wolves at the Gate (to accept)");
        var offer = s.WaitFor(r => r.Has(QuestWnd, "ok_Button") && r.TextOf(QuestWnd, "encnum1_Label") == "120", "the wolf quest's offer with its rewards");
        Assert.Equal("Wolves at the Gate", offer.TextOf(QuestWnd, "WndTitle_Label"));
        s.Shoot(offer, shots, "2-offer");
        s.ClickOn(offer, QuestWnd, "ok_Button");
        var player = world.Players().Single();
        s.WaitFor(r => !r.Has(QuestWnd, "ok_Button") && player.Parts.Find<RoleQuests>()?.Open.ContainsKey(101) == true, "the quest taken and its offer closed");

        // Three wolves: each click walks up and strikes; each kill counts.
        var wolves = town.Creatures.Where(c => c.Kind == EntityKind.Monster && c.TypeID == 20001).ToList();
        // Bounded for a window drawing a frame or two a second: a walk up and a blow take many seconds there.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(300);
        UiReportFile? progress = null;
        foreach (var wolf in wolves)
        {
            while (!wolf.Dead && DateTime.UtcNow < deadline)
            {
                var r = s.WaitFor(_ => true, "the report");
                if (Body(wolf.Id)(r) is { } at) XScreen.Click(s.Display, at.Item1, at.Item2);
                // A click that reached the wolf starts blows that kill it; else it is clicked again (not sooner:
                // a click while the player still walks up starts the walk over).
                s.TryWaitFor(_ => wolf.Dead, TimeSpan.FromSeconds(8));
            }
            Assert.True(wolf.Dead, $"the wolf {wolf.Id} at {wolf.Pos} did not die within the time");
            progress ??= s.TryWaitFor(r => r.Text.Contains("Grey Wolf slain", StringComparison.Ordinal), TimeSpan.FromSeconds(5));
        }
        Assert.True(progress != null, "no kill's progress showed on the screen");
        s.Shoot(progress!, shots, "3-progress");
        Assert.Equal(3, player.Parts.Find<RoleQuests>()!.Open[101].Kills[0]);

        // To the field and back, as through the gates: the quest keeps its kills and its tracking, and
        // the friends and the log hear of no new login.
        static string Tracked(UiReportFile r) => r.TextOf("QuestTrack_Container", "tt_text") ?? "";
        Assert.Contains("(3/3)", Tracked(s.WaitFor(r => Tracked(r).Contains("(3/3)", StringComparison.Ordinal), "the three kills tracked")));
        var home = player.Pos;
        world.Call(w => w.PutInto(player, w.Map(2)!, w.Map(2)!.Def.Entry, Vector3.UnitZ));
        var field = s.WaitFor(r => player.Info.MapId == 2 && player.State == PlayerState.InWorld && r.World is { Playing: true, MapId: 2, Position: { } at }
            && !r.Controls("Loading_Container").Any()
            && Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(world.Map(2)!.Def.Entry.X, world.Map(2)!.Def.Entry.Z)) < 3, "the player on the field");
        s.Shoot(field, shots, "3a-field");
        world.Call(w => w.PutInto(player, w.Map(1)!, home, Vector3.UnitZ));
        var again = s.WaitFor(r => player.Info.MapId == 1 && player.State == PlayerState.InWorld && r.World is { Playing: true, MapId: 1, Position: { } at }
            && !r.Controls("Loading_Container").Any()
            && Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(home.X, home.Z)) < 3 && Tracked(r).Contains("(3/3)", StringComparison.Ordinal),
            "back in town, the quest still tracked with its three kills");
        s.Shoot(again, shots, "3b-back-in-town");
        // Names made with the map are placed over their NPCs from the next frame on.
        NpcTalk.AssertNamesApart(s.AfterFrames(2, "the names placed"));
        Assert.Equal(1, Tracked(again).Split("Wolves at the Gate").Length - 1);

        // Back to the elder: the hand-in asks for a reward, the gloves are picked, OK completes.
        var back = ClickUntil(Body(elder.Id), r => Row(r, "Wolves at the Gate (to complete)") is not null, "the elder's talk with the hand-in");
        ClickRow(back, "Wolves at the Gate (to complete)");
        var handIn = s.WaitFor(r => r.Has(QuestWnd, "itempic7") && r.TextOf(QuestWnd, "ok_Button") is not null, "the hand-in with its choices");
        s.ClickOn(handIn, QuestWnd, "ok_Button");
        s.WaitFor(r => r.Text.Contains("Choose a reward first.", StringComparison.Ordinal), "the demand for a choice");
        s.ClickOn(handIn, QuestWnd, "itempic7");
        s.Shoot(s.WaitFor(_ => true, "the report"), shots, "4-choice");
        long exp = player.Exp;
        int level = player.Info.Level;
        s.ClickOn(handIn, QuestWnd, "ok_Button");
        s.WaitFor(r => !r.Has(QuestWnd, "ok_Button") && player.Parts.Find<RoleQuests>()?.Done.ContainsKey(101) == true, "the quest completed");
        Assert.True(player.Exp > exp || player.Info.Level > level, "the hand-in gave no experience");
        var items = world.Items.Of(player.Info.RoleId).In(EItemConType.Bag).ToList();
        Assert.Contains(items, i => i.TypeId == 1104);

        // The bag shows the rewards: a new stack of two potions and the gloves.
        XScreen.Key(s.Display, "b");
        var bag = s.WaitFor(r => r.Has("BagWnd_Container", "Package59")
                && Enumerable.Range(0, 60).Any(i => r.TextInside("BagWnd_Container", "Package" + i) == "2"),
            "the rewards in the bag");
        s.Shoot(bag, shots, "5-bag");
        XScreen.Key(s.Display, "b");

        // The smith's talk opens the shop.
        var smithTalk = ClickUntil(Body(smith.Id), r => Row(r, "Show me your wares.") is not null, "the smith's talk");
        ClickRow(smithTalk, "Show me your wares.");
        var shop = s.WaitFor(r => !r.Has(TalkWnd, "npctalk_Label"), "the smith's talk handing over to the shop");
        s.Shoot(shop, shots, "6-shop");
    }

    private static UiReportFile.Control? Row(UiReportFile r, string text) => NpcTalk.Row(r, text);

    private void ClickRow(UiReportFile r, string text) => NpcTalk.ClickRow(_session.Display, r, text);

    /// <summary>A point on a role's body under its name.</summary>
    private static Func<UiReportFile, (int, int)?> Body(int roleId) => r => HeadTitles.Body(r, HeadTitles.Of(r, roleId)) is { } p ? (p.X, p.Y) : null;

    private UiReportFile ClickUntil(Func<UiReportFile, (int, int)?> at, Func<UiReportFile, bool> done, string what)
    {
        var s = _session;
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(40);
        while (DateTime.UtcNow < deadline)
        {
            var r = s.WaitFor(_ => true, "the report");
            if (done(r)) return r;
            if (at(r) is { } p) XScreen.Click(s.Display, p.Item1, p.Item2);
            if (s.TryWaitFor(done, TimeSpan.FromSeconds(3)) is { } shown) return shown;
        }
        var last = s.WaitFor(_ => true, "the report");
        return done(last) ? last : throw new Xunit.Sdk.XunitException($"no {what} within 40 s of clicks; the client showed:\n{last.Text}");
    }
}
