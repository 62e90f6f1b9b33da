using System.Numerics;
using DevServer.World.Entities;
using DevServer.World.Realm;
using DevServer.World.Simulation;
using DevServer.World.Wire;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.Desktop;

/// <summary>
/// The roles of the town in the real desktop executable: the user's player, an NPC and the gate
/// drawn with their head titles, a second player admitted beside them that fights a monster to its
/// death, walks, goes out of view and comes back, the monster striking the user's player, and the
/// gate opened by the server.
/// Pictures go to artifacts/roles-play-through/.
/// </summary>
[Collection(WindowLanes.One)]
public sealed class RolesPlayThroughTests(ITestOutputHelper output) : ClientTest, IDisposable
{
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(240);
    private readonly DesktopSession _session = new(output, Budget);
    private const int SecondID = 19980;
    // Between the market's NPCs and the gate, so all of them are in the picture.
    private static readonly Vector3 Entry = new(32, 0, 48);

    private sealed class SinkLink : IWorldLink
    {
        public void Send(ReadOnlySpan<byte> frames) { }
        public void Close() => IsClosed = true;
        public bool IsClosed { get; private set; }
    }

    [SkippableFact]
    public void The_town_shows_the_player_an_NPC_the_gate_a_second_player_fighting_a_monster_that_strikes_and_the_gate_opening() =>
        VirtualDisplay.Required(Play);

    private void Play()
    {
        var s = _session;
        // The gate stays shut until the test opens it; nothing respawns, idles or blows in between.
        var rules = new WorldRules
        {
            ViewRadius = 60, LeaveRadius = 64, DoorClosedTicks = 1_000_000, RespawnTicks = 1_000_000, IdleTicks = 1_000_000,
            MissChance = 0, DodgeChance = 0, CritChance = 0, WeatherEveryTicks = 0, EffectEveryTicks = 0,
        };
        string shots = s.Start("roles-play-through", rules: rules, realm: realm =>
        {
            var town = realm.Maps[1];
            town.Entry = Entry;
            town.EntryFace = Vector3.UnitZ;
            // A weak wolf: its blows show on the players' life bars long before they could kill them.
            realm.Tables.Monsters[20001].Attack = 2;
            // Tough enough that its life bar shows falling over a few blows before it dies.
            realm.Tables.Monsters[20001].Life = 400;
            town.Spawns.Add(new RealmSpawn { TypeID = 20001, Center = Entry + new Vector3(4, 0, -2), Radius = 0.01f, Count = 1, Level = 1 });
            // One of the market's NPCs stands within greeting reach, so it speaks over its head.
            town.Npcs.First(n => n.TypeID == 10003).Pos = Entry + new Vector3(2, 0, -4);
        });
        var world = s.WorldServer!.World;
        var serverLines = new List<string>();
        var log = world.Log;
        world.Log = line => { log(line); lock (serverLines) serverLines.Add(line); };
        string Said() { lock (serverLines) return string.Join("\n", serverLines.TakeLast(20)); }
        s.EnterWorld();
        int localId = new[] { 10010, 10020, 10030 }.First(id => world.Player(id) is { State: PlayerState.InWorld });

        // The player, an NPC and the gate stand in the picture with their head titles.
        var town = s.WaitFor(r => OnScreen(r, Head(r, localId))
            && HeadInfos(r).Any(h => h.StartsWith("npc_", StringComparison.Ordinal) && OnScreen(r, h, "PopLabel"))
            && HeadInfos(r).Any(h => h.StartsWith("dynamic_", StringComparison.Ordinal) && OnScreen(r, h)),
            "the player, an NPC greeting and the gate with their head titles");
        output.WriteLine(town.Text);
        string local = Head(town, localId)!, gate = HeadInfos(town).First(h => h.StartsWith("dynamic_", StringComparison.Ordinal));
        s.ShootScene(town, shots, "1-town");
        AssertModelAt(s, town, gate, "the gate");

        // A second player comes into the town and is drawn beside the player with its head title.
        var link = new SinkLink();
        world.PostAdmit(link, new RoleInfo { RoleId = SecondID, Name = "Bravo", Level = 10, Sex = ERoleSex.ERS_Woman, MapId = 1 });
        world.Post(link, new tagNS_EnterScene());
        var met = s.WaitFor(r => Head(r, SecondID) is { } h && OnScreen(r, h) && r.TextOf(h, "Name_Label") == "Bravo", "the second player drawn with its name");
        string second = Head(met, SecondID)!;
        s.ShootScene(met, shots, "2-second-player");
        var beside = met.RectOf(second, "Name_Label")!.Value;

        // The monster comes for the player and strikes: the player's life bar falls.
        var struck = s.WaitFor(r => Fill(r, local, "HP_ProgressBar") is < 0.999f, "the monster's blows lowering the player's life bar");
        s.ShootScene(struck, shots, "3-monster-strikes");

        // The second player fights the monster: its life bar shows and falls, then it dies.
        var monster = world.Map(1)!.Creatures.First(c => c.Kind == EntityKind.Monster);
        string beast = Head(struck, monster.Id) ?? throw new InvalidOperationException($"no head title of the monster {monster.Id}:\n{struck.Text}");
        bool Gone(UiReportFile r) => !HeadInfos(r).Contains(beast) || !r.Has(beast, "Name_Label");
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(90);
        UiReportFile? hurt = null;
        while (!monster.Dead && DateTime.UtcNow < deadline)
        {
            // It stands where it came in, beside the player the monster strikes: within its reach.
            float before = monster.Life;
            world.Post(link, new tagNC_Hit { ClickedId = monster.Id });
            // A blow lands within the fighters' swing time; the next is asked for once it has (or the time is up).
            for (var swing = DateTime.UtcNow + TimeSpan.FromSeconds(1.5); monster.Life >= before && !monster.Dead && DateTime.UtcNow < swing;) Thread.Sleep(50);
            if (hurt == null && monster.Life < monster.MaxLife)
            {
                // Its life bar shows for a while after each loss, held until the blow's hit moment.
                hurt = s.WaitFor(r => Fill(r, beast, "HP_ProgressBar") is < 0.999f, "the monster's life bar falling under the second player's blows");
                s.ShootScene(hurt, shots, "4-monster-hurt");
            }
        }
        Assert.True(monster.Dead, $"the second player did not kill the monster within 90 s (it stands at {world.Player(SecondID)!.Pos}, "
            + $"dead {world.Player(SecondID)!.Dead}; the monster at {monster.Pos}, life {monster.Life}); the server said:\n{Said()}");
        Assert.True(hurt != null, "the monster's life bar never showed falling while it was fought");
        var dead = s.WaitFor(Gone, "the dead monster's name hidden or its head title gone");
        s.ShootScene(dead, shots, "5-monster-dead");

        // It walks off a few steps: its head title moves across the screen.
        var from = world.Player(SecondID)!.Pos;
        var to = from + new Vector3(-3f, 0, 3f);
        Walk(world, link, to);
        var walked = s.WaitFor(r => r.RectOf(second, "Name_Label") is { } n && Math.Abs(n.Item1 - beside.Item1) + Math.Abs(n.Item2 - beside.Item2) > 40,
            "the second player's head title moving as it walks");
        s.ShootScene(walked, shots, "6-second-walked");

        // It walks off beyond the draw distance: its title leaves the screen; it walks back to where it
        // stood and is drawn there again, its title where it was then and its model under it.
        var stood = s.WaitForStill(r => OnScreen(r, second) && r.RectOf(second, "Name_Label") is { } n ? (n.Item1, n.Item2) : null,
            "the second player standing where it walked, its title still in two frames");
        var there = world.Player(SecondID)!.Pos;
        var thereTitle = stood.RectOf(second, "Name_Label")!.Value;
        output.WriteLine($"the second player stands at {there}, its title at {thereTitle}");
        Walk(world, link, there + new Vector3(0, 0, -20));
        var gone = s.WaitFor(r => !OnScreen(r, Head(r, SecondID)), "the second player's title gone as it walks out of view");
        s.ShootScene(gone, shots, "7-second-away");
        var empty = XScreen.Capture(s.Display, gone.Width, gone.Height);
        Walk(world, link, there);
        var back = s.WaitFor(r => r.RectOf(second, "Name_Label") is { } n && OnScreen(r, second)
            && Math.Abs(n.Item1 - thereTitle.Item1) + Math.Abs(n.Item2 - thereTitle.Item2) <= 40, "the second player's title back where it stood");
        // (It stops within a tenth of a unit of the spot, and the title rides on the head as it idles.)
        back = s.WaitForStill(r => OnScreen(r, second) && r.RectOf(second, "Name_Label") is { } n ? (n.Item1, n.Item2) : null,
            "the second player come to rest");
        s.ShootScene(back, shots, "8-second-back");
        int cx = (thereTitle.Item1 + thereTitle.Item3) / 2, changed = 0, samples = 0;
        // The title comes back at once; the model, made again as it comes into view, may take a while
        // longer on a loaded machine: pictures until it shows, for a bounded time.
        for (var until = DateTime.UtcNow + TimeSpan.FromSeconds(60); ; s.AfterFrames(1, "the next frame of the second player back"))
        {
            var drawn = XScreen.Capture(s.Display, back.Width, back.Height);
            (changed, samples) = (0, 0);
            for (int y = thereTitle.Item4 + 5; y < Math.Min(back.Height, thereTitle.Item4 + 90); y += 2)
                for (int x = Math.Max(0, cx - 20); x < Math.Min(back.Width, cx + 20); x += 2)
                {
                    int i = (y * back.Width + x) * 4;
                    if (Math.Abs(empty[i] - drawn[i]) + Math.Abs(empty[i + 1] - drawn[i + 1]) + Math.Abs(empty[i + 2] - drawn[i + 2]) > 48) changed++;
                    samples++;
                }
            if (changed > samples / 8 || DateTime.UtcNow > until) break;
        }
        Assert.True(changed > samples / 8, $"under its title {changed} of {samples} samples changed from the empty spot: the second player is not drawn there");

        // The server opens the gate by its stages: where it stands, the picture changes.
        int door = world.Map(1)!.Doors.First().Id;
        foreach (var (state, stage) in new[] { (1, 1), (1, 2), (2, 2) })
        {
            world.SendScripted(localId, new tagNS_ChangeState
            {
                RoleID = door, ActionState = state, CurrentStep = stage,
            }.With(ServerMessage.SM_CHANGESTATE));
            s.WaitFor(r => r.Doors.TryGetValue(door, out var d) && d.State == state && d.Step == stage, $"the gate in state {state}, stage {stage}");
        }
        // The gate keeps its place and title through its stages (its leaves swinging open are measured
        // by the door play-through; this picture is kept for the eye).
        var open = s.WaitFor(r => r.World is { Playing: true } && OnScreen(r, gate) && r.TextOf(gate, "Name_Label") == town.TextOf(gate, "Name_Label"),
            "the town with the gate's title after the gate opened");
        s.ShootScene(open, shots, "9-gate-open");
    }

    /// <summary>
    /// Walks the second player as its client would: the walk to the goal, where it has got to every
    /// quarter of a second at the players' speed, then where it stopped (the server takes a player's
    /// place from what it reports).
    /// </summary>
    private static void Walk(GameWorld world, IWorldLink link, Vector3 to)
    {
        var from = world.Player(SecondID)!.Pos;
        float step = new WorldRules().PlayerSpeed * 0.25f, length = Vector3.Distance(from, to);
        for (float done = 0; done < length; done += step)
        {
            world.Post(link, new tagNC_MouseWalk { srcPos = Vector3.Lerp(from, to, done / length), dstPos = to });
            // A walking client reports its place every quarter of a second at the players' speed.
            Thread.Sleep(TimeSpan.FromSeconds(0.25));
        }
        world.Post(link, new tagNC_StopWalk { curPos = to });
    }

    private static string? Head(UiReportFile r, int id) => HeadTitles.Of(r, id);

    private static bool OnScreen(UiReportFile r, string? head, string part = "Name_Label") => HeadTitles.OnScreen(r, head, part);

    /// <summary>
    /// A model stands at the head title: the patch of screen just above it is mostly not the grass
    /// the town stands on (a title over nothing shows the ground round it). A picture that finds grass
    /// is taken again where the title stands still, for a while: on a loaded machine the report may be
    /// of a frame the camera has since left, or the model may still be on its way from the disk.
    /// </summary>
    private static void AssertModelAt(DesktopSession s, UiReportFile r, string head, string what)
    {
        var (grass, samples) = Grass(s, r, head);
        for (var until = DateTime.UtcNow + TimeSpan.FromSeconds(60); !(samples > 0 && grass < samples / 2) && DateTime.UtcNow < until;)
        {
            var still = s.WaitForStill(q => q.RectOf(head, "Name_Label") is { } n ? (n.Item1, n.Item2) : null, what + "'s title standing still");
            (grass, samples) = Grass(s, still, head);
        }
        Assert.True(samples > 0 && grass < samples / 2, $"{what}: {grass} of {samples} samples round its title are grass: its model is not drawn");
    }

    private static (int Grass, int Samples) Grass(DesktopSession s, UiReportFile r, string head)
    {
        var (x0, y0, x1, _) = r.RectOf(head, "Name_Label")!.Value;
        var rgba = XScreen.Capture(s.Display, r.Width, r.Height);
        int cx = (x0 + x1) / 2, grass = 0, samples = 0;
        for (int y = Math.Max(0, y0 - 60); y < y0 - 5; y += 3)
            for (int x = Math.Max(0, cx - 30); x < Math.Min(r.Width, cx + 30); x += 3)
            {
                int i = (y * r.Width + x) * 4;
                if (rgba[i + 1] > rgba[i] + 12 && rgba[i + 1] > rgba[i + 2] + 12) grass++;
                samples++;
            }
        return (grass, samples);
    }

    private static float? Fill(UiReportFile r, string head, string bar) =>
        r.TextOf(head, bar) is { Length: > 0 } t && float.TryParse(t, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : null;

    private static IEnumerable<string> HeadInfos(UiReportFile r) => HeadTitles.All(r);

    public void Dispose() => _session.Dispose();
}
