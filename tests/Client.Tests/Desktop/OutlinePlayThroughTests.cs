using System.Numerics;
using DevServer.World.Simulation;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.Desktop;

/// <summary>
/// The market square in the real desktop executable, looked at by pixels: the roles' models are
/// textured (hundreds of colours on a body, not a few flat shades), the square's own fog lies
/// thicker on the far ground at the top of the view than on the near ground at the bottom, and
/// the real pointer moved onto an NPC rings it in the outline colour, which goes again when the
/// pointer leaves. Pictures go to artifacts/outline-play-through/.
/// </summary>
[Collection(WindowLanes.One)]
public sealed class OutlinePlayThroughTests(ITestOutputHelper output) : ClientTest, IDisposable
{
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(200);
    private readonly DesktopSession _session = new(output, Budget);
    // The middle of the market square, which has a fog of its own.
    private static readonly Vector3 Entry = new(32, 0, 30);
    // The square's fog colour (the map's content): warm sand.
    private static readonly Vector3 MarketFog = new Vector3(210, 190, 150) / 255f;
    private const string Smith = "Smith Brann";

    [SkippableFact]
    public void The_market_is_textured_and_fogged_and_the_NPC_under_the_pointer_is_outlined() => VirtualDisplay.Required(Play);

    private void Play()
    {
        var s = _session;
        var rules = new WorldRules { IdleTicks = 1_000_000, WeatherEveryTicks = 0, EffectEveryTicks = 0 };
        string shots = s.Start("outline-play-through", rules: rules, realm: realm =>
        {
            var town = realm.Maps[1];
            town.Entry = Entry;
            town.EntryFace = Vector3.UnitZ;
            // The smith (in grey, unlike the outline) stands beside the player, as near the camera as it is.
            town.Npcs.First(n => n.TypeID == 10002).Pos = Entry + new Vector3(3, 0, -3);
        });
        // The package's settings, with the NPCs' names shown: the smith's title says where it stands.
        NpcTalk.ShowNames(s);
        var start = s.EnterWorld();
        int W = start.Width, H = start.Height;
        // The pointer rests on open ground at the bottom left, away from every role and window.
        XScreen.Xdotool(s.Display, "mousemove", "120", (H - 60).ToString());

        (int, int)? Title(UiReportFile r) =>
            SmithHead(r) is { } h && r.RectOf(h, "Name_Label") is { } n && n.Item4 + 150 < r.Height ? ((n.Item1 + n.Item3) / 2, n.Item4) : null;
        var seen = s.WaitFor(r => Title(r) is not null, "the smith's head title on screen");

        // Fog: the square's fog fades in over seconds after the area check (every 2 s) finds the
        // player there; far ground ends up much nearer its colour than near ground.
        float near = 0, far = 0, lastNear, lastFar;
        byte[] plain = [];
        var settled = DateTime.UtcNow + TimeSpan.FromSeconds(6);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        do
        {
            (lastNear, lastFar) = (near, far);
            // The fog eases in over seconds of the clock: pictures a second apart until it holds still.
            Thread.Sleep(1000);
            plain = XScreen.Capture(s.Display, W, H);
            // Bands of ground across the view, clear of the minimap at the top right and of the roles in the middle.
            far = FogDistance(plain, W, 40, 20, 640, 90);
            near = FogDistance(plain, W, 40, H - 90, 640, H - 20);
        }
        while ((DateTime.UtcNow < settled || Math.Abs(far - lastFar) + Math.Abs(near - lastNear) > 0.005f) && DateTime.UtcNow < deadline);
        output.WriteLine($"distance from the fog colour: far ground {far:0.000}, near ground {near:0.000}");
        s.ShootScene(seen, shots, "1-market");
        Assert.True(far < near * 0.75f, $"far ground is {far:0.000} from the fog colour, near ground {near:0.000}");

        // Where the smith stands once the camera has eased behind the player after the entry (the same
        // place in two frames running), and the plain picture of him there: the first report that showed
        // his title may have come while the camera still moved.
        seen = s.WaitForStill(Title, "the smith's head title standing still");
        var (cx, top) = Title(seen)!.Value;
        plain = XScreen.Capture(s.Display, W, H);
        // The body under the title: about 140 pixels tall at this distance, 60 wide.
        var body = (X0: cx - 22, Y0: top + 35, X1: cx + 22, Y1: top + 140);
        output.WriteLine($"the smith's title over {cx},{top}, its body searched in {body}");

        // Textures: the smith's and the player's bodies show many hundreds of colours (drawn untextured,
        // with light per vertex, they show about 300 and 600).
        int smithColours = Colours(plain, W, body);
        // The camera looks at the player's feet in the middle of the view.
        int playerColours = Colours(plain, W, (W / 2 - 14, H / 2 - 95, W / 2 + 14, H / 2 - 5));
        output.WriteLine($"colours: the smith's body {smithColours}, the player's {playerColours}");
        Assert.True(smithColours > 800, $"the smith's body shows only {smithColours} colours");
        Assert.True(playerColours > 800, $"the player's body shows only {playerColours} colours");

        // The real pointer onto the smith's chest: a ring of the outline colour appears around it.
        int px = cx, py = top + 80;
        XScreen.Xdotool(s.Display, "mousemove", px.ToString(), py.ToString());
        Ring ring = default;
        byte[] outlined = [];
        deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        do
        {
            // Pictures of later frames until the ring shows or the time is up.
            s.AfterFrames(1, "the next frame under the pointer");
            outlined = XScreen.Capture(s.Display, W, H);
            ring = Count(plain, outlined, W, H, cx, top, (px, py));
        }
        while (!ring.Rings && DateTime.UtcNow < deadline);
        s.ShootScene(seen, shots, "2-outlined");
        output.WriteLine($"outline pixels: left {ring.Left}, right {ring.Right}, above {ring.Above}, elsewhere {ring.Elsewhere}");
        Assert.True(ring.Rings, $"no ring around the smith: left {ring.Left}, right {ring.Right}, above {ring.Above}");
        Assert.True(ring.Elsewhere < (ring.Left + ring.Right) / 10, $"{ring.Elsewhere} outline pixels away from the smith");
        // The robe inside the ring is not painted over. The hovered role's rim light (a separate
        // highlight) reddens its edges a little, so only most of the patch must keep its colour.
        int painted = 0, patch = 0;
        for (int y = top + 90; y < top + 125; y++)
            for (int x = cx - 12; x < cx - 5; x++, patch++)
                if (IsOutline(Pixel(outlined, W, x, y)) && !IsOutline(Pixel(plain, W, x, y))) painted++;
        output.WriteLine($"robe pixels turned the outline colour: {painted} of {patch}");
        Assert.True(painted < patch / 2, $"{painted} of {patch} pixels of the smith's robe are painted over, not outlined");

        // The pointer back on open ground: the ring goes.
        XScreen.Xdotool(s.Display, "mousemove", "120", (H - 60).ToString());
        deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        do
        {
            s.AfterFrames(1, "the next frame with the pointer off");
            ring = Count(plain, XScreen.Capture(s.Display, W, H), W, H, cx, top, (120, H - 60));
        }
        while (ring.Left + ring.Right > 20 && DateTime.UtcNow < deadline);
        s.ShootScene(seen, shots, "3-pointer-off");
        output.WriteLine($"outline pixels after the pointer left: left {ring.Left}, right {ring.Right}, above {ring.Above}");
        Assert.True(ring.Left + ring.Right <= 20, $"the ring stays after the pointer left: left {ring.Left}, right {ring.Right}");
    }

    private static string? SmithHead(UiReportFile r) => HeadTitles.Named(r, Smith, "npc_");

    private static Vector3 Pixel(byte[] rgba, int w, int x, int y)
    {
        int i = (y * w + x) * 4;
        return new Vector3(rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    // The outline is red laid over the picture: red well above both green and blue.
    private static bool IsOutline(Vector3 c) => c.X > c.Y + 70 && c.X > c.Z + 70;

    /// <summary>How far the mean colour of a rectangle lies from the fog colour (0..1 per channel).</summary>
    private static float FogDistance(byte[] rgba, int w, int x0, int y0, int x1, int y1)
    {
        var sum = Vector3.Zero;
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++, n++) sum += Pixel(rgba, w, x, y);
        return Vector3.Distance(sum / (n * 255f), MarketFog);
    }

    private static int Colours(byte[] rgba, int w, (int X0, int Y0, int X1, int Y1) box)
    {
        var seen = new HashSet<int>();
        for (int y = box.Y0; y <= box.Y1; y++)
            for (int x = box.X0; x <= box.X1; x++)
            {
                int i = (y * w + x) * 4;
                seen.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
            }
        return seen.Count;
    }

    private readonly record struct Ring(int Left, int Right, int Above, int Elsewhere)
    {
        // The hovered role's rim light alone (no outline) turns about 80, 30 and 30 edge pixels.
        public bool Rings => Left > 200 && Right > 60 && Above > 60;
    }

    /// <summary>
    /// Ground pixels of the plain picture that turned the outline colour: left and right of the
    /// smith, above its head (just under its title), and elsewhere; the pointer's own picture is left out.
    /// </summary>
    private static Ring Count(byte[] plain, byte[] now, int w, int h, int cx, int titleBottom, (int X, int Y) pointer)
    {
        int left = 0, right = 0, above = 0, elsewhere = 0;
        int headY = titleBottom + 30, feetY = titleBottom + 150;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                if (x >= pointer.X - 4 && x < pointer.X + 40 && y >= pointer.Y - 4 && y < pointer.Y + 40) continue;
                // Only where the plain picture shows the ground (grass and earth are strongly
                // coloured; the robes are grey): the hovered role's rim light reddens the model's
                // own edges, and the outline is the ring outside them.
                var was = Pixel(plain, w, x, y);
                float spread = MathF.Max(was.X, MathF.Max(was.Y, was.Z)) - MathF.Min(was.X, MathF.Min(was.Y, was.Z));
                if (!IsOutline(Pixel(now, w, x, y)) || IsOutline(was) || spread < 30) continue;
                bool nearSmith = y >= titleBottom && y <= feetY + 15 && Math.Abs(x - cx) < 60;
                if (!nearSmith) elsewhere++;
                else if (y < headY + 8) above++;
                else if (x < cx) left++;
                else right++;
            }
        return new Ring(left, right, above, elsewhere);
    }

    public void Dispose() => _session.Dispose();
}
