using System.Numerics;
using DevServer.World.Simulation;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.Desktop;

/// <summary>
/// The town gate in the real desktop executable, opened and shut by the development server's door
/// cycle: pictured shut, at each opening stage, open and shut again, where the wooden leaves give
/// way to what lies behind the gateway stage by stage. Pictures go to artifacts/door-play-through/.
/// </summary>
[Collection(WindowLanes.Three)]
public sealed class DoorPlayThroughTests(ITestOutputHelper output) : ClientTest, IDisposable
{
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(240);
    private readonly DesktopSession _session = new(output, Budget);
    // Before the gate, off to its side along the camera's line of sight (it looks along +x and +z), so
    // the gate stands in the upper middle of the picture, seen half from the front.
    private static readonly Vector3 Entry = new(28.5f, 0, 51.5f);
    // Shut and open a while, each stage long enough for its swing (1 s) to come to rest and be pictured.
    private const int ShutTicks = 50, StageTicks = 30, OpenTicks = 50;

    [SkippableFact]
    public void The_gate_swings_open_by_the_servers_stages_and_shuts_again() => VirtualDisplay.Required(Play);

    private void Play()
    {
        var s = _session;
        var rules = new WorldRules
        {
            ViewRadius = 60, LeaveRadius = 64, RespawnTicks = 1_000_000, IdleTicks = 1_000_000, WeatherEveryTicks = 0, EffectEveryTicks = 0,
            DoorClosedTicks = ShutTicks, DoorStageTicks = StageTicks, DoorOpenTicks = OpenTicks,
        };
        string shots = s.Start("door-play-through", rules: rules, realm: realm =>
        {
            var town = realm.Maps[1];
            town.Entry = Entry;
            town.EntryFace = Vector3.UnitZ;
            // Nothing walks or stands in the picture of the gate.
            town.Spawns.Clear();
            town.Stones.Clear();
        });
        s.EnterWorld();

        // The wheel draws the camera back, so the whole gate is in the picture.
        XScreen.Xdotool(s.Display, "mousemove", "640", "500");
        // Wheel steps a tenth of a second apart, as a hand turns it (the window counts each).
        for (int i = 0; i < 4; i++) { XScreen.Xdotool(s.Display, "click", "5"); Thread.Sleep(100); }
        var first = s.WaitFor(r => Gate(r) is { } g && OnScreen(r, g), "the gate's head title on screen");
        string gate = Gate(first)!;
        output.WriteLine(first.Text);

        var pictures = new List<(string Name, byte[] Rgba)>();
        foreach (var (clip, name) in new[] { ("close", "1-shut"), ("mid1", "2-mid1"), ("mid2", "3-mid2"), ("open", "4-open"), ("close", "5-shut-again") })
        {
            var (report, rgba) = AtRest(clip, gate, name);
            s.ShootScene(report, shots, name);
            pictures.Add((name, rgba));
        }

        // The gate's leaves, as the shut gate shows them: the wood round and under its title.
        var (x0, y0, x1, y1) = first.RectOf(gate, "Name_Label")!.Value;
        int W = first.Width, cx = (x0 + x1) / 2;
        var leaf = new List<int>();
        for (int y = 0; y < Math.Min(first.Height, y1 + 100); y++)
            for (int x = Math.Max(0, cx - 150); x < Math.Min(W, cx + 150); x++)
                if (Wood(pictures[0].Rgba, (y * W + x) * 4)) leaf.Add((y * W + x) * 4);
        Assert.True(leaf.Count > 4000, $"the shut gate shows only {leaf.Count} pixels of wood round its title: its leaves are not drawn");

        // Where the leaves were: still wood, or now what lies behind the gateway (the grass beyond it).
        var seen = pictures
            .Select(p => (p.Name, Wood: leaf.Count(i => Wood(p.Rgba, i)) / (double)leaf.Count, Behind: leaf.Count(i => Grass(p.Rgba, i)) / (double)leaf.Count))
            .ToList();
        foreach (var v in seen) output.WriteLine($"{v.Name}: {100 * v.Wood:0.0} % of the shut leaves' pixels wood, {100 * v.Behind:0.0} % grass");
        var (shut, mid1, mid2, open, again) = (seen[0], seen[1], seen[2], seen[3], seen[4]);
        // Each stage uncovers more of the gateway; open, most of it shows the grass beyond; shut again, the leaves fill it as before.
        Assert.True(shut.Behind < 0.02 && mid1.Behind > shut.Behind + 0.15 && mid2.Behind > mid1.Behind + 0.1 && open.Behind > mid2.Behind + 0.05,
            $"the leaves do not give way stage by stage: {shut.Behind:P0} of where they stood shut shows grass, "
            + $"{mid1.Behind:P0} and {mid2.Behind:P0} at the stages, {open.Behind:P0} open");
        Assert.True(open.Behind > 0.5 && open.Wood < 0.1,
            $"open, the gateway does not show what lies behind it: {open.Behind:P0} grass, {open.Wood:P0} still lit wood");
        Assert.True(again.Wood > 0.9 && again.Behind < 0.02,
            $"shut again, the leaves do not fill the gateway again: {again.Wood:P0} wood, {again.Behind:P0} grass");
    }

    /// <summary>The gate's planks, lit or in shade: brown, red above green above blue.</summary>
    private static bool Wood(byte[] p, int i) => p[i] > p[i + 1] + 6 && p[i + 1] > p[i + 2] + 4 && p[i] - p[i + 2] > 22;

    /// <summary>The town's grass: green well above red and blue.</summary>
    private static bool Grass(byte[] p, int i) => p[i + 1] > p[i] + 12 && p[i + 1] > p[i + 2] + 12;

    /// <summary>
    /// Waits until the window shows the gate at rest in the stage whose clip is given (its leaves'
    /// swing played to its end, as the report's door line says), then takes the picture; when the
    /// window has moved on by the time the picture is taken, it is taken again in the next cycle.
    /// </summary>
    private (UiReportFile Report, byte[] Rgba) AtRest(string clip, string gate, string what)
    {
        for (int cycle = 0; cycle < 4; cycle++)
        {
            var report = _session.WaitFor(r => r.World is { Playing: true } && OnScreen(r, gate) && Shown(r) is { AtRest: true } d && d.Clip == clip,
                $"the gate at rest in its {clip} pose on screen ({what})");
            var rgba = XScreen.Capture(_session.Display, report.Width, report.Height);
            var after = _session.WaitFor(_ => true, $"the report after the picture ({what})");
            if (Shown(after) is { AtRest: true } still && still.Clip == clip) return (report, rgba);
            output.WriteLine($"{what}: the gate moved on while it was pictured; again in its next cycle");
        }
        throw new TimeoutException($"the window never kept the gate at rest in its {clip} pose while it was pictured ({what})");
    }

    /// <summary>The gate as the window shows it: the report's one door line.</summary>
    private static UiReportFile.DoorLine? Shown(UiReportFile r) => r.Doors.Count == 0 ? null : r.Doors.Values.First();

    private static string? Gate(UiReportFile r) => HeadTitles.Named(r, null, "dynamic_");

    private static bool OnScreen(UiReportFile r, string head) => HeadTitles.OnScreen(r, head);

    public void Dispose() => _session.Dispose();
}
