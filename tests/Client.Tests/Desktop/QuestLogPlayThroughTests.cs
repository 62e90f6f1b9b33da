using System.Numerics;
using DevServer.World.Entities;
using DevServer.World.Quests;
using DevServer.World.Realm;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.Desktop;

/// <summary>
/// The quest log and tracking in the real desktop executable: the wolf quest taken from the elder
/// shows on the tracking window, which counts the first wolf slain; the quest key opens the log with
/// the wolf quest, its NPC button shows the NPCs with quests to give, and a click on the elder's name
/// in its description walks the player back to him.
/// The NPCs stand where the map's NPC file puts them, where the client's links lead. Pictures go to
/// artifacts/quest-log-play-through-WxH/, at 1280x720 and 1024x768.
/// </summary>
[Collection(WindowLanes.Two)]
public sealed class QuestLogPlayThroughTests(ITestOutputHelper output) : ClientTest, IDisposable
{
    private const string OfferWnd = "QuestTalkWnd_Container", LogWnd = "QuestListWnd_Container", TrackWnd = "QuestTrack_Container";
    private const string NpcListWnd = "NpcListWnd_Container";
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(240);
    private readonly DesktopSession _session = new(output, Budget);
    private static readonly Vector3 Entry = new(31, 0, 26);
    private static readonly Vector2 ElderSpot = new(28, 30);
    private static readonly Vector3 WolfSpot = new(26, 0, 37);

    public void Dispose() => _session.Dispose();

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void The_quest_key_opens_the_log_its_elder_link_walks_there_and_tracking_counts_the_first_wolf(int width, int height) =>
        VirtualDisplay.Required(() => Play(width, height));

    private void Play(int width, int height)
    {
        var s = _session;
        s.Size = $"{width}x{height}";
        string shots = s.Start($"quest-log-play-through-{width}x{height}", width, height, rules: FightSetUp.Steady(), realm: realm =>
        {
            var town = realm.Maps[1];
            town.Entry = Entry;
            town.EntryFace = Vector3.UnitZ;
            // Calm wolves of one blow each, standing still beyond the elder where both window shapes show
            // them clear of the HUD's windows, far enough from him that the kill leaves the player away.
            realm.Tables.Monsters[20001].Attack = 1;
            realm.Tables.Monsters[20001].Life = 1;
            realm.Tables.Monsters[20001].Aggro = 0;
            town.Spawns.Add(new RealmSpawn { TypeID = 20001, Center = WolfSpot, Radius = 0.01f, Count = 2, Level = 1 });
        });
        var world = s.WorldServer!.World;
        NpcTalk.ShowNames(s);
        s.EnterWorld();
        var player = world.Players().Single();

        // The wolf quest from the elder's talk.
        var talk = s.ClickOnBody("Elder Rowan", r => NpcTalk.Row(r, "Wolves at the Gate (to accept)") is not null);
        NpcTalk.ClickRow(s.Display, talk, "Wolves at the Gate (to accept)");
        var offer = s.WaitFor(r => r.Has(OfferWnd, "ok_Button") && r.TextOf(OfferWnd, "encnum1_Label") == "120", "the wolf quest's offer");
        s.ClickOn(offer, OfferWnd, "ok_Button");
        var taken = s.WaitFor(r => player.Parts.Find<RoleQuests>()?.Open.ContainsKey(101) == true
                && Tracked(r).Contains("]Wolves at the Gate[", StringComparison.Ordinal),
            "the quest taken and on the tracking window");
        Assert.Contains("]Grey Wolf[/url][-][dddddd](0/3)", Tracked(taken));

        // The first wolf slain: the tracking window counts it. The two stand on one spot, so a click
        // on one's body may meet the other; whichever dies first counts.
        var wolves = world.Map(1)!.Creatures.Where(c => c.Kind == EntityKind.Monster && c.TypeID == 20001).ToList();
        bool Slain() => wolves.Any(w => w.Dead);
        s.Shoot(s.WaitFor(_ => true, "the report"), shots, "0-wolves");
        for (var until = DateTime.UtcNow + TimeSpan.FromSeconds(90); !Slain() && DateTime.UtcNow < until;)
        {
            var r = s.WaitFor(_ => true, "the report");
            foreach (var w in wolves)
                if (HeadTitles.Body(r, HeadTitles.Of(r, w.Id)) is { } at) { XScreen.Click(s.Display, at.X, at.Y); break; }
            // A click that reached a wolf starts blows that kill it; else they are clicked again.
            s.TryWaitFor(_ => Slain(), TimeSpan.FromSeconds(2));
        }
        if (!Slain()) s.KeepFailure("a wolf slain", s.WaitFor(_ => true, "the report"));
        Assert.True(Slain(), $"no wolf died within the time (they stand at {string.Join(", ", wolves.Select(w => w.Pos))})");
        var counted = s.WaitFor(r => Tracked(r).Contains("]Grey Wolf[/url][-][dddddd](1/3)", StringComparison.Ordinal),
            "Grey Wolf (1/3) on the tracking window");
        s.Shoot(counted, shots, "1-tracking");

        // The quest key opens the log with the wolf quest; its description names the elder as a link.
        var at0 = s.WaitFor(r => r.World?.Position is not null, "the player's place").World!.Value.Position!.Value;
        Assert.True(Vector2.Distance(new Vector2(at0.X, at0.Z), ElderSpot) > 4, $"the player stands at {at0}, already by the elder");
        XScreen.Key(s.Display, "t");
        var log = s.WaitFor(r => r.Controls(LogWnd).Any(c => c.Text == "Wolves at the Gate (tracked)"), "the quest log with the wolf quest");
        var item = log.Controls(LogWnd).First(c => c.Text == "Wolves at the Gate (tracked)");
        XScreen.Click(s.Display, (item.X0 + item.X1) / 2, (item.Y0 + item.Y1) / 2);
        var described = s.WaitFor(r => Link(r, "npc10001") is not null, "the wolf quest's description with the elder's link");
        s.Shoot(described, shots, "2-log");
        // The log's NPC button shows the NPCs with a quest to give and how far they are (the innkeeper's
        // errand is still to take), beside the log; the button again hides them.
        s.ClickOn(described, LogWnd, "NpcList_Button");
        var givers = s.WaitFor(r => r.Controls(NpcListWnd).Any(c => c.Text.StartsWith("Mira(", StringComparison.Ordinal)),
            "the quest NPC list with the innkeeper");
        s.Shoot(givers, shots, "2-npc-list");
        s.ClickOn(givers, LogWnd, "NpcList_Button");
        var link = Link(s.WaitFor(r => !r.Controls(NpcListWnd).Any() && Link(r, "npc10001") is not null, "the quest NPC list hidden"), "npc10001")!.Value;
        XScreen.Click(s.Display, link.X0, link.Y0);
        var there = s.WaitForWorld(w => w.Position is { } p && Vector2.Distance(new Vector2(p.X, p.Z), ElderSpot) < 2.5f, "the player walked to the elder");
        s.Shoot(there, shots, "3-by-the-elder");

        // The quest key again closes the log.
        XScreen.Key(s.Display, "t");
        s.WaitFor(r => !r.Controls(LogWnd).Any(), "the quest log closed");
    }

    private static UiReportFile.Control? Link(UiReportFile r, string target) =>
        r.Controls(LogWnd).Where(c => c.Name == "link" && c.Text == target).Select(c => (UiReportFile.Control?)c).FirstOrDefault();

    private static string Tracked(UiReportFile r) => r.TextOf(TrackWnd, "tt_text") ?? "";
}
