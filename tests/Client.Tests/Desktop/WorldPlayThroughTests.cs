using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.Desktop;

/// <summary>
/// The world in the real desktop executable on a virtual display, driven with real pointer and key
/// events against the development server's sample realm: login, a role with a CJK name drawn in the
/// role list and over its head, the town drawn with the player standing in it after the loading
/// screen, the minimap and zone map, the walk to the field and back with the minimap naming each
/// map. Pictures go to artifacts/world-play-through/.
/// </summary>
[Collection(WindowLanes.Three)]
public sealed class WorldPlayThroughTests(ITestOutputHelper output) : ClientTest, IDisposable
{
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(180);
    private readonly DesktopSession _session = new(output, Budget);
    private const string CjkName = "张伟";

    [SkippableFact]
    public void A_player_logs_in_enters_a_role_and_stands_in_the_drawn_town() => VirtualDisplay.Required(Play);

    private void Play()
    {
        var s = _session;
        // The account's third role has a CJK name, and selection offers it.
        string shots = s.Start("world-play-through", roles: store =>
        {
            var (error, role) = store.Create("player", CjkName, Protocol.Records.ERoleSex.ERS_Man);
            Assert.True(error == 0 && role != null, $"the server refused the role {CjkName}: {error}");
            store.Account("player").LastChooseIndex = store.List("player").Roles.FindIndex(r => r.Name == CjkName);
        });
        var town = s.EnterWorld(shots, atSelection: select =>
        {
            Assert.Equal(CjkName, select.TextOf("Select_Container", "Name_Label"));
            s.Shoot(select, shots, "0-selection-cjk-name");
            AssertDrawn(s, select, "Select_Container", "Name_Label", "the chosen role's name in the role list");
        });
        var world = town.World!.Value;
        Assert.True(world is { MapId: 1, Scene: "town" }, $"the player entered {world.MapId} {world.Scene}, not the town:\n{town.Text}");
        s.ShootScene(town, shots, "1-town");
        // The head title comes with the player's first frames in the world, not always with the report that shows it standing.
        static string? Head(UiReportFile r) => r.Text.Split('\n')
            .Where(l => l.StartsWith("window ", StringComparison.Ordinal) && l.EndsWith("_HeadInfo", StringComparison.Ordinal))
            .Select(l => l[7..]).FirstOrDefault(h => r.TextOf(h, "Name_Label") == CjkName);
        var titled = s.WaitFor(r => Head(r) is not null, $"the head title named {CjkName}");
        AssertDrawn(s, titled, Head(titled)!, "Name_Label", "the player's name over its head");

        HudPlaySteps.MinimapAndZoneMap(s, town, shots, output);
        var field = WalkSteps.KeysToField(s, town, shots);
        // The minimap follows each map change: its name is the field's, then the town's again.
        var named = s.WaitFor(r => r.TextOf("MiniMap_Container", "miniMapName_Label") == "Windy Field", "the minimap naming the field");
        s.Shoot(named, shots, "6-field-minimap");
        var back = WalkSteps.JoystickToTown(s, field, shots);
        var home = s.WaitFor(r => r.World is { MapId: 1 } && r.TextOf("MiniMap_Container", "miniMapName_Label") == "Greenvale",
            "the minimap naming the town again");
        s.Shoot(home, shots, "7-town-again-minimap");
        _ = back;
    }

    /// <summary>A label's text is drawn: its rectangle holds the strokes of its characters.</summary>
    private void AssertDrawn(DesktopSession s, UiReportFile report, string window, string control, string what)
    {
        int ink = s.Ink(report, window, control);
        output.WriteLine($"{what}: {ink} ink pixels");
        Assert.True(ink >= 25, $"{what} ({report.TextOf(window, control)}) draws {ink} pixels of ink: its characters are not drawn");
    }

    public void Dispose() => _session.Dispose();
}
