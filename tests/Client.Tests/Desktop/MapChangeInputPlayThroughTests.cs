using System.Numerics;
using DevServer.World.Simulation;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.Desktop;

/// <summary>
/// Keys and clicks while the loading screen of a map change shows, in the real desktop executable:
/// the player walks into the town's trigger and, while the field loads, holds W, clicks the ground and
/// presses S; on the field the client and the server hold the player at one place, by the field's
/// arrival, not where it stood in the town; the same on the way back. Pictures go to
/// artifacts/map-change-input-play-through-WxH/, at 1280x720 and 1024x768.
/// </summary>
[Collection(WindowLanes.Three)]
public sealed class MapChangeInputPlayThroughTests(ITestOutputHelper output) : ClientTest, IDisposable
{
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(300);
    private readonly DesktopSession _session = new(output, Budget);

    public void Dispose() => _session.Dispose();

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void Keys_and_clicks_while_a_map_loads_leave_the_player_by_the_arrival_where_the_server_has_it(int width, int height) =>
        VirtualDisplay.Required(() => Play(width, height));

    private static (int Map, Vector3 Pos) Server(GameWorld world)
    {
        (int, Vector3)? at = null;
        world.Call(w => at = w.Players().Single() is var p ? (p.Info.MapId, p.Pos) : default);
        for (var until = DateTime.UtcNow + TimeSpan.FromSeconds(30); at is null && DateTime.UtcNow < until;) Thread.Sleep(20);
        return at ?? throw new InvalidOperationException("the world did not answer");
    }

    /// <summary>The first report of the player standing on the map: the same place in two frames one after another.</summary>
    private UiReportFile Standing(int map)
    {
        Vector2? seen = null;
        long frame = -1;
        return _session.WaitFor(r =>
        {
            if (r.World is not { Position: not null, Playing: true } w || w.MapId != map || r.Frame == frame || r.Controls("Loading_Container").Any())
                return false;
            var p = WalkSteps.XZ(r);
            bool still = seen is { } q && Vector2.Distance(p, q) < 0.005f;
            (seen, frame) = (p, r.Frame);
            return still;
        }, $"the player standing on map {map}");
    }

    /// <summary>
    /// While the loading screen shows: W held, a click on the ground ahead, S pressed; W let go as soon as the
    /// new map plays.
    /// </summary>
    private void Busy(int dest, string shots, string name)
    {
        var s = _session;
        bool Loading(UiReportFile r) => r.Controls("Loading_Container").Any();
        bool Arrived(UiReportFile r) => r.World is { MapId: var m, Playing: true, Position: not null } && m == dest && !Loading(r);
        var loading = s.TryWaitFor(Loading, TimeSpan.FromSeconds(10), shown: false) ?? s.WaitFor(r => r.Width > 0, "the report");
        output.WriteLine(Loading(loading) ? $"the loading screen at frame {loading.Frame}" : "the loading screen was over before it was seen");
        XScreen.Xdotool(s.Display, "keydown", "w");
        try
        {
            s.PressAt(loading.Width / 2, loading.Height * 2 / 3);
            XScreen.Xdotool(s.Display, "key", "s");
            if (s.TryWaitFor(Loading, TimeSpan.FromSeconds(1), shown: false) is { } still) s.ShootScene(still, shots, name);
            // At once, not after the frame is on the screen too: every frame W is held walks on.
            if (s.TryWaitFor(Arrived, s.StepBound, shown: false) is null) s.WaitFor(Arrived, $"map {dest} playing with W held");
        }
        finally { XScreen.Xdotool(s.Display, "keyup", "w"); }
    }

    /// <summary>
    /// After the map change the client and the server hold the player on the new map at one place, by its
    /// arrival, not at the coordinates of the trigger it stood in on the old map.
    /// </summary>
    private void Agree(GameWorld world, int map, UiReportFile stood, Vector2 before, Vector2 arrival, List<string> lines)
    {
        var server = Server(world);
        var at = WalkSteps.XZ(stood);
        string said;
        lock (lines) said = string.Join("\n", lines.Where(l => l.Contains("sent back to", StringComparison.Ordinal)));
        Assert.True(server.Map == map && Vector2.Distance(at, new Vector2(server.Pos.X, server.Pos.Z)) < 0.1f,
            $"the client has the player at {at} on map {map}, the server at {server.Pos} on map {server.Map}\n{said}");
        Assert.True(Vector2.Distance(at, arrival) < Vector2.Distance(at, before) && Vector2.Distance(at, before) > 5,
            $"on map {map} the player stands at {at}, by the trigger it stood in before the change ({before}), not by the arrival ({arrival})");
    }

    private void Play(int width, int height)
    {
        var s = _session;
        s.Size = $"{width}x{height}";
        var rules = new WorldRules { IdleTicks = 1_000_000, WeatherEveryTicks = 0, EffectEveryTicks = 0 };
        string shots = s.Start($"map-change-input-play-through-{width}x{height}", width, height, rules: rules);
        var world = s.WorldServer!.World;
        var lines = new List<string>();
        var log = world.Log;
        world.Log = line => { log(line); lock (lines) lines.Add(line); };

        var town = s.EnterWorld();
        WalkSteps.KeysToField(s, town, shots, banner: null, loading: () => Busy(2, shots, "1-field-loading"));
        var field = Standing(2);
        s.ShootScene(field, shots, "2-field");
        Agree(world, 2, field, new Vector2(32, 4), new Vector2(48, 12), lines);

        WalkSteps.KeysToTown(s, shots, loading: () => Busy(1, shots, "3-town-loading"));
        var home = Standing(1);
        s.ShootScene(home, shots, "4-town");
        Agree(world, 1, home, new Vector2(48, 4), new Vector2(32, 14), lines);
    }
}
