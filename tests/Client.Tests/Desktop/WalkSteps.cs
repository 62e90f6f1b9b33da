using System.Numerics;
using Client.Startup;
using TestSupport;

namespace Client.Tests.Desktop;

/// <summary>
/// The world play-through's walking steps: from the town's entry to the field's trigger by the
/// direction keys, and back from the field to the town's trigger by dragging the touch joystick,
/// each read from the client's report of where the player stands.
/// </summary>
internal static class WalkSteps
{
    // The sample realm's triggers (town to field, field to town): x and z ranges on the ground.
    private static readonly (Vector2 Min, Vector2 Max) TownTrigger = (new(29, 2), new(35, 6)), FieldTrigger = (new(44, 2), new(52, 6));

    private static Vector2 Centre((Vector2 Min, Vector2 Max) t) => (t.Min + t.Max) / 2;

    private static float Heading(Vector2 d) => MathF.Atan2(d.X, d.Y) * 180f / MathF.PI;

    /// <summary>The player's place on the ground plane, as the report gives it.</summary>
    internal static Vector2 XZ(UiReportFile r) =>
        r.World!.Value.Position is { } p ? new Vector2(p.X, p.Z) : throw new InvalidOperationException("no position:\n" + r.Text);

    // The keys by their heading relative to the camera's view.
    private static readonly (string Keys, float Heading)[] Keys =
    [
        ("w", 0), ("s", 180), ("a", -90), ("d", 90), ("w a", -45), ("w d", 45), ("s a", -135), ("s d", 135),
    ];

    private static float Diff(float a, float b) => MathF.Abs(((a - b) % 360 + 540) % 360 - 180);

    private static void Hold(DesktopSession s, string keys, bool down)
    {
        foreach (var k in keys.Split(' ')) XScreen.Xdotool(s.Display, down ? "keydown" : "keyup", k);
    }

    /// <summary>Holds the key combination that walks closest to a ground direction until the condition holds, then lets go.</summary>
    private static UiReportFile WalkUntil(DesktopSession s, int map, float camera, Vector2 dir, Func<Vector2, bool> done, string what)
    {
        float want = Heading(dir) - camera;
        var key = Keys.MinBy(k => Diff(k.Heading, want)).Keys;
        Hold(s, key, true);
        try { return s.WaitFor(r => r.World is { MapId: var m, Position: not null } && m == map && done(XZ(r)), $"{what} (keys \"{key}\")"); }
        finally { Hold(s, key, false); }
    }

    /// <summary>Walks by the keys into the town's trigger and waits for the field.</summary>
    /// <param name="banner">The area name the arrival shows ("Meadow Road" on the sample realm's road); null where the trigger leads elsewhere.</param>
    /// <param name="loading">What the player does once the trigger has fired, while the loading screen shows.</param>
    public static UiReportFile KeysToField(DesktopSession s, UiReportFile town, string shots, string? banner = "Meadow Road", Action? loading = null)
    {
        var field = KeysThrough(s, 1, TownTrigger, 2, shots, "4-keys-at-the-trigger", loading);
        if (banner == null) return field;
        // Arriving on the road into the field, the player sees the area's name on the banner.
        var named = s.WaitFor(r => r.TextOf("SceneTips_Container", "Label") == banner, $"the area banner \"{banner}\" on arriving in the field");
        s.ShootScene(named, shots, "5-field-area-banner");
        return named;
    }

    /// <summary>Walks by the keys from the field into its trigger and waits for the town.</summary>
    public static UiReportFile KeysToTown(DesktopSession s, string shots, Action? loading = null) =>
        KeysThrough(s, 2, FieldTrigger, 1, shots, "keys-at-the-field-trigger", loading);

    /// <summary>Walks by the keys into the trigger of map <paramref name="map"/> and waits for map <paramref name="dest"/>, the picture at the trigger named
    /// <paramref name="shot"/>.</summary>
    private static UiReportFile KeysThrough(DesktopSession s, int map, (Vector2 Min, Vector2 Max) trigger, int dest, string shots, string shot,
        Action? loading)
    {
        // A window left open by an earlier step (the zone map) closes with Escape first.
        if (s.WaitFor(r => r.World is not null, "the world").Controls("MapsWnd_Container").Any())
        {
            XScreen.Key(s.Display, "Escape");
            s.WaitFor(r => !r.Controls("MapsWnd_Container").Any(), "the zone map closed by Escape");
        }
        var from = XZ(s.WaitFor(r => r.World?.Position is not null, "the player standing"));
        // One short step back shows where the camera looks; then the key towards the trigger.
        Hold(s, "s", true);
        var probe = s.WaitFor(r => r.World?.Position is { } p && Vector2.Distance(new Vector2(p.X, p.Z), from) > 1.0f, "the player walking back by the S key");
        Hold(s, "s", false);
        float camera = Heading(XZ(probe) - from) - 180;
        var at = XZ(s.WaitFor(r => r.World?.Position is not null, "the player standing"));
        var centre = Centre(trigger);
        // Eight directions: first across to the trigger's middle, then straight on into it.
        // Across in presses as long as the way left (about 7 units a second): one long hold can carry
        // a starved client's walk past the middle and on to the wall before a report shows it there.
        for (int tries = 0; MathF.Abs(at.X - centre.X) > 1.0f; tries++)
        {
            if (tries == 40) throw new InvalidOperationException($"the player not across to the trigger's middle: at {at}");
            var across = at.X < centre.X ? new Vector2(1, 0) : new Vector2(-1, 0);
            var key = Keys.MinBy(k => Diff(k.Heading, Heading(across) - camera)).Keys;
            Hold(s, key, true);
            // The time the key is held is the step's length: nothing to wait on.
            Thread.Sleep(Math.Clamp((int)(MathF.Abs(at.X - centre.X) * 100), 100, 1500));
            Hold(s, key, false);
            at = XZ(s.WaitFor(r => r.World?.Position is not null, "the player standing"));
        }
        // The walkable ground ends inside the trigger: a walk a little off south slides along that edge,
        // so reaching the trigger's row is enough here and the settling below steps in to its middle.
        var inside = WalkUntil(s, map, camera, new Vector2(0, -1), p => p.X >= trigger.Min.X && p.X <= trigger.Max.X
            && p.Y >= trigger.Min.Y + 0.3f && p.Y <= trigger.Max.Y - 0.3f, $"the player in the trigger of map {map} by the keys");
        s.ShootScene(inside, shots, shot);
        // A trigger fires for a player standing in it: a slow frame can carry the walk past its edge
        // after the report said inside, so step back in with short presses until the map changes.
        Settle(s, dest, trigger, (_, dir) =>
        {
            float want = Heading(dir) - camera;
            var key = Keys.MinBy(k => Diff(k.Heading, want)).Keys;
            Hold(s, key, true);
            // A short press: the time held is the step.
            Thread.Sleep(150);
            Hold(s, key, false);
        });
        loading?.Invoke();
        return s.WaitFor(r => r.World is { MapId: var m, Playing: true, Position: not null } && m == dest
            && !r.Controls("Loading_Container").Any(), $"map {dest} after the trigger");
    }

    /// <summary>
    /// Waits for the map to become <paramref name="mapId"/>; while it does not and the player stands
    /// outside the trigger (the walk ran on past it), nudges it back towards the trigger's middle.
    /// </summary>
    private static void Settle(DesktopSession s, int mapId, (Vector2 Min, Vector2 Max) trigger, Action<UiReportFile, Vector2> nudge)
    {
        for (int tries = 0; tries < 6; tries++)
        {
            if (s.TryWaitFor(r => r.World is { MapId: var m } && m == mapId || r.Controls("Loading_Container").Any(),
                TimeSpan.FromSeconds(8)) is not null) return;
            var now = s.WaitFor(r => r.World?.Position is not null, "the player standing");
            if (now.World!.Value.MapId == mapId) return;
            // The server has already moved the player, and a slow window has not shown it yet: a nudge now
            // would walk the player on the new map, into its own trigger back.
            if (OnServerMap(s, mapId)) return;
            var p = XZ(now);
            // Well inside, not just on the rim: a player standing on the trigger's edge may be outside what fires it.
            const float rim = 0.8f;
            bool inside = p.X >= trigger.Min.X + rim && p.X <= trigger.Max.X - rim && p.Y >= trigger.Min.Y + rim && p.Y <= trigger.Max.Y - rim;
            if (!inside) nudge(now, Centre(trigger) - p);
        }
    }

    /// <summary>Whether the session's server has its players on that map (asked on the world's own thread).</summary>
    private static bool OnServerMap(DesktopSession s, int mapId)
    {
        if (s.WorldServer is not { } host) return false;
        bool? on = null;
        host.World.Call(w => on = w.Players().All(p => p.Info.MapId == mapId));
        for (var until = DateTime.UtcNow + TimeSpan.FromSeconds(30); on is null && DateTime.UtcNow < until;) Thread.Sleep(20);
        return on == true;
    }

    /// <summary>Drags the joystick towards the field's trigger until the town loads again; the picture shows the stick.</summary>
    public static UiReportFile JoystickToTown(DesktopSession s, UiReportFile field, string shots)
    {
        var at = XZ(field);
        // The stick's directions are the view's: turned by 45 degrees onto the ground.
        float stick = (Heading(Centre(FieldTrigger) - at) - 45f) * MathF.PI / 180f;
        // The idle touch area sits in the lower-left corner; the design area is the window at 1280x720.
        int x0 = 200, y0 = field.Height - 180, r = 60;
        int x1 = x0 + (int)MathF.Round(r * MathF.Sin(stick)), y1 = y0 - (int)MathF.Round(r * MathF.Cos(stick));
        XScreen.Xdotool(s.Display, "mousemove", x0.ToString(), y0.ToString(), "sleep", "0.1", "mousedown", "1", "sleep", "0.15",
            "mousemove", ((x0 + x1) / 2).ToString(), ((y0 + y1) / 2).ToString(), "sleep", "0.1", "mousemove", x1.ToString(), y1.ToString());
        try
        {
            var walking = s.WaitFor(q => q.World?.Position is { } p && Vector2.Distance(new Vector2(p.X, p.Z), at) > 1.5f,
                "the player walking by the joystick");
            int w = walking.Width, h = walking.Height;
            var rgba = XScreen.Capture(s.Display, w, h);
            File.WriteAllBytes(Path.Combine(shots, "5-joystick.png"), ClientMain.EncodePng(rgba, w, h));
            // The stick (a pale blue disc) is drawn under the pointer: its upper-left quarter, clear of the cursor's arrow.
            int pale = 0, all = 0;
            for (int y = y1 - 24; y < y1 - 4; y++)
                for (int x = x1 - 24; x < x1 - 4; x++, all++)
                {
                    int i = (y * w + x) * 4;
                    if (rgba[i + 2] > 170 && rgba[i + 2] >= rgba[i] && rgba[i + 1] > 150) pale++;
                }
            Assert.True(pale > all / 2, $"no stick under the pointer at ({x1},{y1}): {pale} of {all} pale pixels");
            // Let go as soon as the trigger has done its work: a stick still held on arriving walks the player
            // on in the town, from the gate's arrival into the town's own trigger back to the field.
            bool AtTrigger(UiReportFile q) => q.World is { MapId: 2, Position: { } p } && p.Z <= FieldTrigger.Max.Y - 0.5f || q.World is { MapId: 1 }
                || q.Controls("Loading_Container").Any() || OnServerMap(s, 1);
            // At once, not after the frame is on the screen too: every frame the stick is held walks on.
            if (s.TryWaitFor(AtTrigger, s.StepBound, shown: false) is null) s.WaitFor(AtTrigger, "the player at the field's trigger by the joystick");
        }
        finally { XScreen.Xdotool(s.Display, "mouseup", "1"); }
        Settle(s, 1, FieldTrigger, (_, dir) =>
        {
            float a = (Heading(dir) - 45f) * MathF.PI / 180f;
            int x = x0 + (int)MathF.Round(r * MathF.Sin(a)), y = y0 - (int)MathF.Round(r * MathF.Cos(a));
            XScreen.Xdotool(s.Display, "mousemove", x0.ToString(), y0.ToString(), "sleep", "0.1", "mousedown", "1", "sleep", "0.1",
                "mousemove", x.ToString(), y.ToString(), "sleep", "0.15", "mouseup", "1");
        });
        return s.WaitFor(q => q.World is { MapId: 1, Playing: true, Position: not null } && !q.Controls("Loading_Container").Any(),
            "the town after the field's trigger");
    }
}
