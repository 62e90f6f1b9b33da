using System.Numerics;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.Desktop;

/// <summary>
/// The sample realm's edges in the real window, at two window sizes: standing before the town's north
/// gate, at the town's way out in the south and in a corner of the field, the picture shows land (walls,
/// hills, the road running on) and not the empty background beyond the ground. Pictures go to
/// artifacts/realm-look-WxH/.
/// </summary>
[Collection(WindowLanes.Three)]
public sealed class RealmLookPlayThroughTests(ITestOutputHelper output) : ClientTest, IDisposable
{
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(240);
    private readonly DesktopSession _session = new(output, Budget);

    // The cameras' background colours of the town and the field: what shows where no ground is drawn.
    private static readonly (int R, int G, int B) TownSky = (158, 178, 204), FieldSky = (178, 191, 204);

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void The_town_and_the_field_end_in_land_not_in_empty_background(int width, int height) => VirtualDisplay.Required(() => Play(width, height));

    private void Play(int width, int height)
    {
        var s = _session;
        s.Size = $"{width}x{height}";
        string shots = s.Start($"realm-look-{width}x{height}", width, height, realm: realm =>
        {
            // Enter before the north gate, a little west of the road: the key walk's first step back
            // (away from the view, to the south-east) then leaves the player on the road's line.
            var town = realm.Maps[1];
            town.Entry = new Vector3(31.3f, 0, 50);
            town.EntryFace = Vector3.UnitZ;
            var gate = town.Triggers.Single(t => t.DestMap == 2);
            gate.DestPos = new Vector3(8, 0, 9);
        });
        var atGate = s.EnterWorld();
        // The camera eases behind the player after the entry, which no report tells the end of.
        Thread.Sleep(1500);
        Look(atGate, shots, "1-north-gate", TownSky);
        WalkSteps.KeysToField(s, atGate, shots, banner: null);
        var corner = s.WaitFor(r => r.World is { MapId: 2, Playing: true, Position: { } p } && p.X < 12 && p.Z < 13, "the player in the field's corner");
        // As at the gate: the camera's easing after the arrival, which no report tells the end of.
        Thread.Sleep(1500);
        Look(corner, shots, "6-field-corner", FieldSky);
    }

    /// <summary>Saves the picture and fails when more than a few percent of it is the bare background.</summary>
    private void Look(UiReportFile report, string shots, string name, (int R, int G, int B) sky)
    {
        var s = _session;
        s.ShootScene(report, shots, name);
        var rgba = XScreen.Capture(s.Display, report.Width, report.Height);
        int bare = 0, samples = 0;
        for (int i = 0; i + 2 < rgba.Length; i += 4 * 7, samples++)
            if (Math.Abs(rgba[i] - sky.R) <= 5 && Math.Abs(rgba[i + 1] - sky.G) <= 5 && Math.Abs(rgba[i + 2] - sky.B) <= 5) bare++;
        output.WriteLine($"{name}: {100.0 * bare / samples:0.0} % bare background");
        Assert.True(bare < samples * 3 / 100, $"{name}: {100.0 * bare / samples:0} % of the picture is the bare background beyond the ground");
    }

    public void Dispose() => _session.Dispose();
}
