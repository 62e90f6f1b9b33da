using System.Numerics;
using DevServer.World.Simulation;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.Desktop;

/// <summary>
/// The walking keys held against the town's wall by its gate tower in the real desktop executable,
/// aslant and then straight south: the player stands at the wall or slides along it, never back and forth, and stands
/// where the server has it once the keys are up; the keys the other way walk off at once.
/// Pictures go to artifacts/wall-walk-play-through/.
/// </summary>
[Collection(WindowLanes.Two)]
public sealed class WallWalkPlayThroughTests(ITestOutputHelper output) : ClientTest, IDisposable
{
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(200);
    private readonly DesktopSession _session = new(output, Budget);
    // North of the gate tower, east of the town's trigger (x 29 to 35): no walk south ends on the field.
    private static readonly Vector3 Entry = new(38.5f, 0, 10);

    [SkippableFact]
    public void Keys_held_against_a_wall_stand_or_slide_the_player_where_the_server_has_it() => VirtualDisplay.Required(Play);

    private static Vector2 XZ(UiReportFile r) => r.World!.Value.Position is { } p ? new Vector2(p.X, p.Z) : throw new InvalidOperationException("no position:\n" + r.Text);

    private static readonly (string Keys, float Heading)[] Keys =
    [
        ("w", 0), ("s", 180), ("a", -90), ("d", 90), ("w a", -45), ("w d", 45), ("s a", -135), ("s d", 135),
    ];

    private static float Heading(Vector2 d) => MathF.Atan2(d.X, d.Y) * 180f / MathF.PI;

    private static float Diff(float a, float b) => MathF.Abs(((a - b) % 360 + 540) % 360 - 180);

    private void Hold(string keys, bool down)
    {
        foreach (var k in keys.Split(' ')) XScreen.Xdotool(_session.Display, down ? "keydown" : "keyup", k);
    }

    /// <summary>The first report of the player standing: the same place in two frames one after another.</summary>
    private UiReportFile Standing()
    {
        Vector2? seen = null;
        long frame = -1;
        return _session.WaitFor(r =>
        {
            if (r.World?.Position is null || r.Frame == frame) return false;
            var p = XZ(r);
            bool still = seen is { } q && Vector2.Distance(p, q) < 0.005f;
            (seen, frame) = (p, r.Frame);
            return still;
        }, "the player standing");
    }

    private Vector3 ServerPos()
    {
        var world = _session.WorldServer!.World;
        Vector3? at = null;
        world.Call(w => at = w.Players().Single().Pos);
        for (var until = DateTime.UtcNow + TimeSpan.FromSeconds(30); at is null && DateTime.UtcNow < until;) Thread.Sleep(20);
        return at ?? throw new InvalidOperationException("the world did not answer");
    }

    private void Play()
    {
        var s = _session;
        var rules = new WorldRules { IdleTicks = 1_000_000, WeatherEveryTicks = 0, EffectEveryTicks = 0 };
        string shots = s.Start("wall-walk-play-through", rules: rules, realm: realm =>
        {
            realm.Maps[1].Entry = Entry;
            realm.Maps[1].EntryFace = -Vector3.UnitZ;
        });
        var town = s.EnterWorld();
        var from = XZ(town);
        // A short step north shows where the camera looks.
        Hold("s", true);
        var probe = s.WaitFor(r => r.World?.Position is { } p && Vector2.Distance(new Vector2(p.X, p.Z), from) > 0.8f, "the player walking back by the S key");
        Hold("s", false);
        float camera = Heading(XZ(probe) - from) - 180;

        // Straight first: its walk off goes north, clear of the trigger to the west, where a window drawing a
        // frame a second, which walks the player some units before it shows it a unit off, would take it.
        foreach (var (dir, name) in new[] { (new Vector2(0, -1), "straight"), (new Vector2(1, -1), "aslant") })
        {
            var key = Keys.MinBy(k => Diff(k.Heading, Heading(dir) - camera)).Keys;
            Standing();
            Hold(key, true);
            List<Vector2> seen = [];
            UiReportFile last;
            try
            {
                // Up to the wall and on against it, three and a half seconds in all.
                var until = DateTime.UtcNow + TimeSpan.FromSeconds(3.5);
                long frame = -1;
                do
                {
                    last = s.WaitFor(r => r.Frame != frame && r.World?.Position is not null, "the next report");
                    frame = last.Frame;
                    seen.Add(XZ(last));
                }
                while (DateTime.UtcNow < until);
                s.Shoot(last, shots, $"{(name == "aslant" ? 1 : 2)}-against-the-wall-{name}");
            }
            finally { Hold(key, false); }
            output.WriteLine($"{name} ({key}): " + string.Join(" ", seen.Select(p => $"({p.X:0.00},{p.Y:0.00})")));
            // Never a step back the way it came.
            for (int i = 2; i < seen.Count; i++)
            {
                var (a, b) = (seen[i - 1] - seen[i - 2], seen[i] - seen[i - 1]);
                if (a.Length() < 0.02f || b.Length() < 0.02f) continue;
                Assert.True(Vector2.Dot(a, b) > -0.5f * a.Length() * b.Length(), $"held {name} against the wall the player stepped {a} then {b}, at {seen[i]}");
            }
            var still = Standing();
            var server = ServerPos();
            Assert.True(Vector2.Distance(XZ(still), new Vector2(server.X, server.Z)) < 0.1f, $"the client has the player at {XZ(still)}, the server at {server}");

            // The keys the other way walk off at once.
            var back = Keys.MinBy(k => Diff(k.Heading, Heading(-dir) - camera)).Keys;
            var at = XZ(still);
            Hold(back, true);
            try { s.WaitFor(r => r.World?.Position is { } p && Vector2.Distance(new Vector2(p.X, p.Z), at) > 1f, $"the player walking off the wall (keys \"{back}\")"); }
            finally { Hold(back, false); }
        }
    }

    public void Dispose() => _session.Dispose();
}
