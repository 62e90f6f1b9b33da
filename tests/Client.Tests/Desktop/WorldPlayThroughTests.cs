using Client.Tests.Net;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.Desktop;

/// <summary>
/// The world in the real desktop executable on a virtual display, driven with real pointer and key
/// events against the development server's sample realm: login, the role, the town drawn with the
/// player standing in it, after the loading screen. Pictures go to artifacts/world-play-through/.
/// </summary>
public sealed class WorldPlayThroughTests(ITestOutputHelper output) : ClientTest, IDisposable
{
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(180);
    private readonly DesktopSession _session = new(output, Budget);

    [SkippableFact]
    public void A_player_logs_in_enters_a_role_and_stands_in_the_drawn_town() => VirtualDisplay.Required(Play);

    private void Play()
    {
        var s = _session;
        string shots = s.Start("world-play-through");
        var town = s.EnterWorld(shots);
        var world = town.World!.Value;
        Assert.True(world is { MapId: 1, Scene: "town" }, $"the player entered {world.MapId} {world.Scene}, not the town:\n{town.Text}");
        s.ShootScene(town, shots, "1-town");
        HudPlaySteps.MinimapAndZoneMap(s, town, shots, output);
        WalkSteps.JoystickToTown(s, WalkSteps.KeysToField(s, town, shots), shots);
    }

    public void Dispose() => _session.Dispose();
}
