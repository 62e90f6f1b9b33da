using System.Numerics;
using DevServer.World.Entities;
using DevServer.World.Simulation;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.Desktop;

/// <summary>
/// A trip to the field and a log-out there in the real desktop executable: the keys walk the player
/// through the town's trigger onto the field and on a few steps, the server taking every move of the
/// new map; the system menu's log-out and a new login bring the player back on the field where it
/// stood; the keys walk it back to the town. Pictures go to artifacts/field-trip-play-through-WxH/,
/// at 1280x720 and 1024x768.
/// </summary>
[Collection(WindowLanes.Three)]
public sealed class FieldTripPlayThroughTests(ITestOutputHelper output) : ClientTest, IDisposable
{
    private const string Menu = "SystemMenuWnd_Container", Box = "msgboxWnd_Container";
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(300);
    private readonly DesktopSession _session = new(output, Budget);

    public void Dispose() => _session.Dispose();

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void A_player_logged_out_on_the_field_comes_back_there_and_no_move_of_the_trip_is_refused(int width, int height) =>
        VirtualDisplay.Required(() => Play(width, height));

    private static Vector2 XZ(UiReportFile r) =>
        r.World!.Value.Position is { } p ? new Vector2(p.X, p.Z) : throw new InvalidOperationException("no position:\n" + r.Text);

    /// <summary>The first report of the player standing: the same place in two frames one after another.</summary>
    private UiReportFile Standing(int map)
    {
        Vector2? seen = null;
        long frame = -1;
        return _session.WaitFor(r =>
        {
            if (r.World is not { Position: not null } w || w.MapId != map || r.Frame == frame) return false;
            var p = XZ(r);
            bool still = seen is { } q && Vector2.Distance(p, q) < 0.005f;
            (seen, frame) = (p, r.Frame);
            return still;
        }, $"the player standing on map {map}");
    }

    private static (int Map, Vector3 Pos, PlayerState State) Server(GameWorld world)
    {
        (int, Vector3, PlayerState)? at = null;
        world.Call(w => at = w.Players().Single() is var p ? (p.Info.MapId, p.Pos, p.State) : default);
        for (var until = DateTime.UtcNow + TimeSpan.FromSeconds(30); at is null && DateTime.UtcNow < until;) Thread.Sleep(20);
        return at ?? throw new InvalidOperationException("the world did not answer");
    }

    private void Play(int width, int height)
    {
        var s = _session;
        s.Size = $"{width}x{height}";
        var rules = new WorldRules { IdleTicks = 1_000_000, WeatherEveryTicks = 0, EffectEveryTicks = 0 };
        string shots = s.Start($"field-trip-play-through-{width}x{height}", width, height, rules: rules);
        var world = s.WorldServer!.World;
        var lines = new List<string>();
        var log = world.Log;
        world.Log = line => { log(line); lock (lines) lines.Add(line); };
        // What the server refused of the player's moves: a correction it sent back.
        string[] Refused() { lock (lines) return [.. lines.Where(l => l.Contains("sent back to", StringComparison.Ordinal))]; }

        var town = s.EnterWorld();
        s.ShootScene(town, shots, "1-town");
        var field = WalkSteps.KeysToField(s, town, shots);

        // A few steps on across the field by the keys.
        var arrived = XZ(Standing(2));
        XScreen.Xdotool(s.Display, "keydown", "w");
        try
        {
            s.WaitFor(r => r.World is { MapId: 2, Position: not null } && Vector2.Distance(XZ(r), arrived) > 2.5f,
            "the player walking on the field by the W key");
        }
        finally { XScreen.Xdotool(s.Display, "keyup", "w"); }
        var stood = Standing(2);
        s.ShootScene(stood, shots, "6-field-walked");
        var server = Server(world);
        Assert.True(server.Map == 2 && Vector2.Distance(XZ(stood), new Vector2(server.Pos.X, server.Pos.Z)) < 0.1f,
            $"the client has the player at {XZ(stood)} on the field, the server at {server.Pos} on map {server.Map}");
        Assert.True(Refused().Length == 0, "the server refused moves of the trip:\n" + string.Join("\n", Refused()));

        // Out through the system menu's log-out, and in again: the field, where the player stood.
        XScreen.Key(s.Display, "Escape");
        var menu = s.WaitFor(r => r.Has(Menu, "restart_Button"), "the system menu");
        s.ClickOn(menu, Menu, "restart_Button");
        var box = s.WaitFor(r => r.Has(Box, "enter_Button"), "the log-out countdown");
        s.ClickOn(box, Box, "enter_Button");
        s.WaitFor(r => r.Has("Login_Container", "PwdEdit_Input") && world.Players().All(p => p.State != PlayerState.InWorld),
            "the login window after the log-out, the role out of the world");
        var again = s.LogInAndEnter();
        var back = Standing(2);
        Assert.True(again.World is { MapId: 2, Scene: "field" } && Vector2.Distance(XZ(back), new Vector2(server.Pos.X, server.Pos.Z)) < 0.5f,
            $"after the new login the player stands on {again.World?.MapId} {again.World?.Scene} at {XZ(back)}, not on the field at {server.Pos}");
        s.ShootScene(back, shots, "7-field-after-login");

        // And home again by the keys; no move of the way back is refused either.
        WalkSteps.KeysToTown(s, shots);
        var home = Standing(1);
        server = Server(world);
        Assert.True(server.Map == 1 && Vector2.Distance(XZ(home), new Vector2(server.Pos.X, server.Pos.Z)) < 0.1f,
            $"the client has the player at {XZ(home)} in the town, the server at {server.Pos} on map {server.Map}");
        s.ShootScene(home, shots, "8-town-again");
        Assert.True(Refused().Length == 0, "the server refused moves of the trip:\n" + string.Join("\n", Refused()));
    }
}
