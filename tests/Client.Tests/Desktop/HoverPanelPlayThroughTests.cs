using System.Globalization;
using System.Numerics;
using DevServer.World.Entities;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.Desktop;

/// <summary>
/// The hover panel in the real desktop executable: the real pointer rests on the wolf and the panel at
/// the top of the screen shows its name, level and life; moved off it onto the sky, the panel goes.
/// Pictures go to artifacts/hover-panel-play-through/.
/// </summary>
[Collection(WindowLanes.Two)]
public sealed class HoverPanelPlayThroughTests(ITestOutputHelper output) : ClientTest, IDisposable
{
    private const string Panel = "Target_Container";
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(150);
    private readonly DesktopSession _session = new(output, Budget);

    public void Dispose() => _session.Dispose();

    [SkippableFact]
    public void Pointing_at_the_wolf_shows_its_panel_and_pointing_away_hides_it() => VirtualDisplay.Required(Play);

    private static string S(int v) => v.ToString(CultureInfo.InvariantCulture);

    private void Play()
    {
        var s = _session;
        string shots = s.Start("hover-panel-play-through", rules: FightSetUp.Steady(),
            realm: realm => FightSetUp.TownWithWolf(realm, attack: 1, life: 80, new Vector3(3, 0, 4)));
        var world = s.WorldServer!.World;
        s.EnterWorld();
        var wolf = world.Map(1)!.Creatures.First(c => c.Kind == EntityKind.Monster);
        // The wolf's name as the client's monster table has it, else the level mark the label always carries.
        string name = world.Realm.Tables.Monsters[20001].Name is { Length: > 0 } n ? n : "Lv.";

        UiReportFile? shown = null;
        for (int tries = 0; tries < 12 && shown == null; tries++)
        {
            var r = s.WaitFor(q => HeadTitles.Body(q, HeadTitles.Of(q, wolf.Id)) is not null, "the wolf on screen");
            var (x, y) = HeadTitles.Body(r, HeadTitles.Of(r, wolf.Id))!.Value;
            XScreen.Xdotool(s.Display, "mousemove", S(x + 2), S(y + 2), "sleep", "0.1", "mousemove", S(x), S(y + 4 * (tries % 3)));
            shown = s.TryWaitFor(q => (q.TextOf(Panel, "name_Label") ?? "").Contains(name, StringComparison.Ordinal), TimeSpan.FromSeconds(3));
        }
        Assert.True(shown != null, "resting the pointer on the wolf showed no panel");
        Assert.EndsWith("%", shown!.TextOf(Panel, "hp_Label") ?? "", StringComparison.Ordinal);
        DesktopSession.AssertInside(shown, Panel, shown.Width, shown.Height);
        s.ShootScene(shown, shots, "1-wolf-panel");

        // The sky at the top of the view: nothing under the pointer, the panel goes.
        XScreen.Xdotool(s.Display, "mousemove", S(shown.Width / 5), S(shown.Height / 6));
        var gone = s.WaitFor(r => !r.Has(Panel, "name_Label"), "the panel hidden off the wolf");
        s.ShootScene(gone, shots, "2-away");
    }
}
