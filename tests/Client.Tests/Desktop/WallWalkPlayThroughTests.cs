using System.Numerics;
using DevServer.World.Simulation;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.Desktop;

/// <summary>
/// The walking keys held against the town's wall by its gate tower in the real desktop executable,
/// aslant and then straight south: the player stands at the wall or slides along it, never back and forth, and stands
/// where the server has it once the keys are up; the keys the other way walk off at once; held keys walk on
/// after the server puts the player back, and other keys after them.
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

    private static Vector2 XZ(UiReportFile r) =>
        r.World!.Value.Position is { } p ? new Vector2(p.X, p.Z) : throw new InvalidOperationException("no position:\n" + r.Text);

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

        float wallX = Entry.X, wallZ = Entry.Z;
        foreach (var (dir, name) in new[] { (new Vector2(1, -1), "aslant"), (new Vector2(0, -1), "straight") })
        {
            var key = Keys.MinBy(k => Diff(k.Heading, Heading(dir) - camera)).Keys;
            // Each walk from the entry: the walk off the wall before it may have gone west some units past where
            // a slow window first showed it moved, towards the trigger, where a walk south would leave the town.
            if (name != "aslant") PutBack(Entry);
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
            (wallX, wallZ) = (XZ(still).X, XZ(still).Y);
            var server = ServerPos();
            Assert.True(Vector2.Distance(XZ(still), new Vector2(server.X, server.Z))
                < 0.1f, $"the client has the player at {XZ(still)}, the server at {server}");

            // The keys the other way walk off at once.
            var back = Keys.MinBy(k => Diff(k.Heading, Heading(-dir) - camera)).Keys;
            var at = XZ(still);
            Hold(back, true);
            try
            {
                s.WaitFor(r => r.World?.Position is { } p
                && Vector2.Distance(new Vector2(p.X, p.Z), at) > 1f, $"the player walking off the wall (keys \"{back}\")");
            }
            finally { Hold(back, false); }
        }

        // Against the wall once more, the server puts the player back six units north (as the answer to a
        // refused move does; farther than one tick's walk, so a move still on its way from the wall is
        // refused too) while the keys are held: they walk on from there, and other keys after them.
        var into = Keys.MinBy(k => Diff(k.Heading, Heading(new Vector2(0, -1)) - camera)).Keys;
        Standing();
        Hold(into, true);
        try
        {
            s.WaitFor(r => r.World?.Position is { } p && p.Z < (Entry.Z + wallZ) / 2, $"the player walking to the wall (keys \"{into}\")");
            var world = s.WorldServer!.World;
            // Where the straight walk met the wall, six units back.
            var put = new Vector3(wallX, 0, Entry.Z + 6);
            Put(put);
            s.WaitFor(r => r.World?.Position is { } p && p.Z > Entry.Z + 2.5f, "the player put back north of the wall");
            // The keys still held walk it on from there towards the wall, client and server agreeing on where.
            s.WaitFor(r => r.World?.Position is { } p && p.Z < Entry.Z + 1f && ServerPos() is var at
                && Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(at.X, at.Z)) < 0.3f,
                $"the held keys walking on after the server put the player back, client and server agreeing (keys \"{into}\")");
        }
        finally { Hold(into, false); }
        var againstWall = Standing();
        // Straight away from the wall (beside the tower a notch of the ground holds the player on every other side).
        var other = Keys.MinBy(k => Diff(k.Heading, Heading(new Vector2(0, 1)) - camera)).Keys;
        var from2 = XZ(againstWall);
        Hold(other, true);
        try
        {
            s.WaitFor(r => r.World?.Position is { } p
            && Vector2.Distance(new Vector2(p.X, p.Z), from2) > 1f, $"other keys walking after the correction (keys \"{other}\")");
        }
        finally { Hold(other, false); }
        var last2 = Standing();
        s.Shoot(last2, shots, "3-after-the-correction");
        var server2 = ServerPos();
        Assert.True(Vector2.Distance(XZ(last2), new Vector2(server2.X, server2.Z))
            < 0.1f, $"after the correction the client has the player at {XZ(last2)}, the server at {server2}");
    }

    /// <summary>The server puts the player there (on the ground), as the answer to a refused move does.</summary>
    private void Put(Vector3 put)
    {
        _session.WorldServer!.World.Call(w =>
        {
            var me = w.Players().Single();
            if (w.Map(1)!.Def.OnGround(put, 1.5f, out var ground)) put = ground;
            w.Map(1)!.Move(me, put);
            w.SendScripted(me.Id, new tagNS_SyncPostion { RoleID = me.Id, Postion = put, FaceTo = -Vector3.UnitZ, ChangeAction = true }.With(
                ServerMessage.SM_SETPOSITION));
        });
    }

    /// <summary>Puts the player at the place and waits until the window shows it there.</summary>
    private void PutBack(Vector3 at)
    {
        Put(at);
        _session.WaitFor(r => r.World?.Position is { } p && Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(at.X, at.Z)) < 0.3f,
            "the player put back at the entry");
    }

    public void Dispose() => _session.Dispose();
}
