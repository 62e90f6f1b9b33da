using System.Numerics;
using DevServer.World.Entities;
using DevServer.World.Quests;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.Desktop;

/// <summary>
/// Two quests over a log-out in the real desktop executable: the wolf quest and the cairn quest taken
/// from the elder both show on the tracking window; on the field a click on the cairn's link there
/// walks the player onto Windy Ridge, where the cairn counts as reached; back in town the player logs
/// out through the system menu and in again, and the tracking window and the quest log show both
/// quests as the server keeps them; the elder then takes the cairn quest back. Pictures go to
/// artifacts/quest-journey-play-through-WxH/, at 1280x720 and 1024x768.
/// </summary>
[Collection(WindowLanes.One)]
public sealed class QuestJourneyPlayThroughTests(ITestOutputHelper output) : ClientTest, IDisposable
{
    private const string OfferWnd = "QuestTalkWnd_Container", LogWnd = "QuestListWnd_Container", TrackWnd = "QuestTrack_Container",
        Menu = "SystemMenuWnd_Container", Box = "msgboxWnd_Container";
    private const string Wolves = "Wolves at the Gate", Cairn = "The Ridge Cairn";
    private const int WolfQuest = 101, CairnQuest = 106;
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(300);
    private readonly DesktopSession _session = new(output, Budget);
    private static readonly Vector3 Entry = new(32, 0, 24);
    // The cairn's trigger on the field (x and z).
    private static readonly (Vector2 Min, Vector2 Max) CairnArea = (new(78, 34), new(82, 38));

    public void Dispose() => _session.Dispose();

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void The_cairn_is_reached_by_its_link_both_quests_outlast_a_log_out_and_the_elder_takes_the_cairn_back(int width, int height) =>
        VirtualDisplay.Required(() => Play(width, height));

    private static string Tracked(UiReportFile r) => r.TextOf(TrackWnd, "tt_text") ?? "";

    private static RoleQuests? Quests(PlayerEntity? p) => p?.Parts.Find<RoleQuests>();

    private void Play(int width, int height)
    {
        var s = _session;
        s.Size = $"{width}x{height}";
        string shots = s.Start($"quest-journey-play-through-{width}x{height}", width, height, realm: realm =>
        {
            var town = realm.Maps[1];
            town.Entry = Entry;
            town.EntryFace = Vector3.UnitZ;
            NpcTalk.PlaceForQuests(town, Entry);
        });
        var world = s.WorldServer!.World;
        NpcTalk.ShowNames(s);
        s.EnterWorld();
        var player = world.Players().Single();

        // Both quests from the elder's talk, one after the other.
        foreach (var (name, id) in new[] { (Wolves, WolfQuest), (Cairn, CairnQuest) })
        {
            string row = name + DesktopSession.Text("NPCTalk_AcceptOption");
            var talk = s.ClickOnBody("Elder Rowan", r => NpcTalk.Row(r, row) is not null);
            NpcTalk.ClickRow(s.Display, talk, row);
            var offer = s.WaitFor(r => r.Has(OfferWnd, "ok_Button") && r.TextOf(OfferWnd, "WndTitle_Label") == name, $"the offer of {name}");
            if (id == CairnQuest) s.Shoot(offer, shots, "1-cairn-offer");
            s.ClickOn(offer, OfferWnd, "ok_Button");
            s.WaitFor(r => !r.Has(OfferWnd, "ok_Button") && Quests(player)?.Open.ContainsKey(id) == true && Tracked(r).Contains(name, StringComparison.Ordinal),
                $"{name} taken and on the tracking window");
        }
        string notYet = DesktopSession.Text("QuestTrack_TriggerNoUpdate"), reached = "(" + DesktopSession.Text("QuestTrack_TriggerUpdated") + ")";
        var both = s.WaitFor(r => Tracked(r).Contains("(0/3)", StringComparison.Ordinal) && Tracked(r).Contains(notYet, StringComparison.Ordinal),
            "both quests tracked, no wolf slain and the cairn not yet reached");
        s.Shoot(both, shots, "2-both-tracked");
        NpcTalk.AssertNamesApart(s.AfterFrames(2, "the names placed"));

        // On the field the tracking window's link to the cairn walks the player up the ridge into it.
        world.Call(w => w.PutInto(player, w.Map(2)!, w.Map(2)!.Def.Entry, Vector3.UnitZ));
        var field = s.WaitFor(r => player.Info.MapId == 2 && player.State == PlayerState.InWorld && r.World is { Playing: true, MapId: 2, Position: not null }
            && !r.Controls("Loading_Container").Any() && Link(r, "tgrWindy Ridge cairn") is not null, "the field with the cairn's link on the tracking window");
        // The link where it has come to rest (the window lays its lines out again as the quests arrive),
        // clicked again while the player does not set off: a slow window can take the press for a hover.
        var start = field.World!.Value.Position!.Value;
        bool Off(UiReportFile r) => r.World is { MapId: 2, Position: { } p } && Vector3.Distance(p, start) > 0.5f;
        for (int i = 0; i < 4; i++)
        {
            var rest = s.WaitForStill(r => Link(r, "tgrWindy Ridge cairn") is { } l ? (l.X0, l.Y0) : null, "the cairn's link at rest");
            var link = Link(rest, "tgrWindy Ridge cairn")!.Value;
            XScreen.Click(s.Display, link.X0, link.Y0);
            if (s.TryWaitFor(Off, TimeSpan.FromSeconds(20)) is not null) break;
        }
        s.WaitFor(r => r.World is { MapId: 2, Position: { } p } && Inside(new Vector2(p.X, p.Z))
            && Quests(player)?.Open.TryGetValue(CairnQuest, out var q) == true && q.Triggered[0],
            "the player walked into the cairn by its link, the server counting it reached");
        var shown = s.WaitFor(r => Tracked(r).Contains(reached, StringComparison.Ordinal), "the cairn reached on the tracking window");
        s.ShootScene(shown, shots, "3-cairn-reached");

        // Back in town at its entry, where the elder stands in view ahead and not behind the player,
        // then out through the system menu's log-out and in again.
        world.Call(w => w.PutInto(player, w.Map(1)!, Entry, Vector3.UnitZ));
        s.WaitFor(r => player.Info.MapId == 1 && player.State == PlayerState.InWorld && r.World is { Playing: true, MapId: 1, Position: not null }
            && !r.Controls("Loading_Container").Any(), "back in town");
        XScreen.Key(s.Display, "Escape");
        var menu = s.WaitFor(r => r.Has(Menu, "restart_Button"), "the system menu");
        s.ClickOn(menu, Menu, "restart_Button");
        var box = s.WaitFor(r => r.Has(Box, "enter_Button"), "the log-out countdown");
        s.ClickOn(box, Box, "enter_Button");
        s.WaitFor(r => r.Has("Login_Container", "PwdEdit_Input") && world.Players().All(p => p.State != PlayerState.InWorld),
            "the login window after the log-out, the role out of the world");
        s.LogInAndEnter();
        player = world.Players().Single(p => p.State == PlayerState.InWorld);

        // Both quests come back as the server keeps them: tracked, no wolf slain, the cairn reached.
        var server = string.Join("; ", (Quests(player)?.Open.Values.AsEnumerable() ?? []).Select(o => $"{o.Id}: {o.Progress()}"));
        output.WriteLine("the server's open quests after the new login: " + server);
        Assert.True(Quests(player)?.Open.Keys.Order().SequenceEqual([WolfQuest, CairnQuest]) == true,
            "the server's open quests after the new login: " + server);
        var again = s.WaitFor(r => Tracked(r) is var t && t.Contains(Wolves, StringComparison.Ordinal) && t.Contains("(0/3)", StringComparison.Ordinal)
            && t.Contains(Cairn, StringComparison.Ordinal) && t.Contains(reached, StringComparison.Ordinal) && !t.Contains(notYet, StringComparison.Ordinal),
            $"both quests on the tracking window after the new login, no wolf slain, the cairn reached (the server's: {server})");
        s.Shoot(again, shots, "4-tracked-after-login");
        XScreen.Key(s.Display, "t");
        // A login's list puts the quests in the log by their names (the tracked mark is for a quest
        // taken or marked since), the cairn's marked done.
        var log = s.WaitFor(r => r.Controls(LogWnd).Any(c => c.Text == Wolves)
                && r.Controls(LogWnd).Any(c => c.Text.StartsWith(Cairn + " (", StringComparison.Ordinal)),
            "the quest log listing both quests");
        DesktopSession.AssertInside(log, LogWnd, log.Width, log.Height);
        s.Shoot(log, shots, "5-log-after-login");
        XScreen.Key(s.Display, "t");
        s.WaitFor(r => !r.Controls(LogWnd).Any(), "the quest log closed");

        // The elder takes the cairn quest back; the wolves stay tracked. A player who came in on top of
        // him steps back first (the S key), so that a click meets his body and not the player's own.
        var elder = world.Map(1)!.Creatures.First(c => c.Kind == EntityKind.Npc && c.TypeID == 10001).Pos;
        var came = s.WaitFor(r => r.World?.Position is not null, "the player's place").World!.Value.Position!.Value;
        if (Vector2.Distance(new Vector2(came.X, came.Z), new Vector2(elder.X, elder.Z)) < 3)
        {
            XScreen.Xdotool(s.Display, "keydown", "s");
            try
            {
                s.WaitFor(r => r.World?.Position is { } at && Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(elder.X, elder.Z)) > 4,
                    "the player stepped back from the elder");
            }
            finally { XScreen.Xdotool(s.Display, "keyup", "s"); }
        }
        string complete = Cairn + DesktopSession.Text("NPCTalk_CompleteOption");
        var back = s.ClickOnBody("Elder Rowan", r => NpcTalk.Row(r, complete) is not null);
        NpcTalk.ClickRow(s.Display, back, complete);
        var handIn = s.WaitFor(r => r.Has(OfferWnd, "ok_Button") && r.TextOf(OfferWnd, "WndTitle_Label") == Cairn, "the cairn quest's hand-in");
        long exp = player.Exp;
        int level = player.Info.Level;
        s.ClickOn(handIn, OfferWnd, "ok_Button");
        var done = s.WaitFor(r => !r.Has(OfferWnd, "ok_Button") && Quests(player)?.Done.ContainsKey(CairnQuest) == true
            && Tracked(r) is var t && !t.Contains(Cairn, StringComparison.Ordinal) && t.Contains(Wolves, StringComparison.Ordinal),
            "the cairn quest done and off the tracking window, the wolves still on it");
        Assert.True(player.Exp > exp || player.Info.Level > level, "the hand-in gave no experience");
        s.Shoot(done, shots, "6-cairn-done");
    }

    private static bool Inside(Vector2 p) => p.X >= CairnArea.Min.X && p.X <= CairnArea.Max.X && p.Y >= CairnArea.Min.Y && p.Y <= CairnArea.Max.Y;

    private static UiReportFile.Control? Link(UiReportFile r, string target) =>
        r.Controls(TrackWnd).Where(c => c.Name == "link" && c.Text == target).Select(c => (UiReportFile.Control?)c).FirstOrDefault();
}
