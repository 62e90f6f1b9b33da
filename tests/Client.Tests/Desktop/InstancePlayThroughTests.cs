using System.Globalization;
using System.Numerics;
using DevServer.World.Simulation;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.Desktop;

/// <summary>
/// The dungeon warden in the real desktop client: a click on the warden and on its dialogue's row
/// opens the level picker with the best level the server answers; Escape closes it; opened again,
/// its start button takes the player into its own copy of the wolf den, and the mini-map shows the
/// time left counting down. Pictures go to artifacts/instance-play-through/.
/// </summary>
[Collection(WindowLanes.Two)]
public sealed class InstancePlayThroughTests(ITestOutputHelper output) : ClientTest, IDisposable
{
    private const string Picker = "InstanceWnd_Container", MiniMap = "MiniMap_Container", Bag = "BagWnd_Container", Row = "Enter the wolf den.";
    // The warden stands ahead and to the right, where the camera shows it clear of the windows on the left.
    private static readonly Vector3 Entry = new(23, 0, 21);
    private readonly DesktopSession _s = new(output, TimeSpan.FromSeconds(300));

    public void Dispose() => _s.Dispose();

    [SkippableFact]
    public void The_warden_sends_the_player_into_its_own_dungeon_at_the_chosen_level_and_the_minimap_counts_its_time_down() => VirtualDisplay.Required(Play);

    private static (int, int)? Body(UiReportFile r)
    {
        if (HeadTitles.Named(r, "Warden Oska") is not { } h || r.RectOf(h, "Name_Label") is not { } n) return null;
        return ((n.Item1 + n.Item3) / 2, n.Item4 + 70);
    }

    /// <summary>Clicks the warden and the dialogue's row until the picker shows its best level.</summary>
    private UiReportFile OpenPicker()
    {
        static bool Shown(UiReportFile x) => x.TextOf(Picker, "max_Label") == "12";
        for (var until = DateTime.UtcNow + TimeSpan.FromSeconds(120); DateTime.UtcNow < until;)
        {
            var r = _s.WaitFor(x => Body(x) is not null || NpcTalk.Row(x, Row) is not null || Shown(x), "the warden on screen");
            if (Shown(r)) return r;
            if (NpcTalk.Row(r, Row) is null)
            {
                var (x, y) = Body(r)!.Value;
                XScreen.Xdotool(_s.Display, "mousemove", x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture),
                    "sleep", "0.2", "mousedown", "1", "sleep", "0.4", "mouseup", "1");
                r = _s.TryWaitFor(x => NpcTalk.Row(x, Row) is not null || Shown(x), TimeSpan.FromSeconds(8)) ?? r;
            }
            if (Shown(r)) return r;
            if (NpcTalk.Row(r, Row) is null) continue;
            NpcTalk.ClickRow(_s.Display, r, Row);
            if (_s.TryWaitFor(Shown, TimeSpan.FromSeconds(8)) is { } shown) return shown;
        }
        return _s.WaitFor(Shown, "the picker with the best level");
    }

    private void Play()
    {
        var rules = new WorldRules { IdleTicks = 1_000_000, WeatherEveryTicks = 0, EffectEveryTicks = 0 };
        string shots = _s.Start("instance-play-through", rules: rules, realm: realm =>
        {
            realm.Maps[1].Entry = Entry;
            realm.Maps[1].EntryFace = Vector3.UnitZ;
        });
        var settings = File.ReadAllText(Path.Combine(_s.Repo, "src", "Client.Desktop", "package", "config", "clientcfg.xml"));
        DesktopSession.Write(Path.Combine(_s.Data, "config", "clientcfg.xml"),
            settings.Replace("</root>", "  <item name=\"ShowNPCName\" value=\"1\"/>\n</root>"));
        var world = _s.WorldServer!.World;
        _s.EnterWorld();
        int role = world.Players().Single().Id;
        world.Call(w => w.Player(role)!.Info.Level = 12);

        // The picker: levels 1 to 12, the slider in the middle, five entries left, the two rewards.
        var picker = OpenPicker();
        Assert.Equal(("1", "13", "5", "6 Lv"), (picker.TextOf(Picker, "min_Label"), picker.TextOf(Picker, "nextlevel_Label"),
            picker.TextOf(Picker, "remain_Label"), picker.TextOf(Picker, "lev_Label")));
        Assert.True(picker.Has(Picker, "itemback0") && picker.Has(Picker, "itemback1"));
        DesktopSession.AssertInside(picker, Picker, 1280, 720);
        // The answer drawn as well as reported.
        _s.Shoot(_s.AfterFrames(2, "the picker drawn"), shots, "1-picker");

        // Escape closes it and sends nothing: the player stays in the town.
        XScreen.Key(_s.Display, "Escape");
        _s.WaitFor(r => !r.Has(Picker, "start_Button"), "the picker closed by Escape");
        Assert.Equal(0, world.CopyCount);
        picker = OpenPicker();
        // The picker takes no items: no bag beside it (one would cover the countdown after the map change).
        Assert.False(picker.Has(Bag, "Close_Button"), "the bag opened with the picker");
        _s.ClickOn(picker, Picker, "start_Button");
        var inside = _s.WaitFor(r => r.TextOf(MiniMap, "cd_Label") is { Length: 5 } t && t.StartsWith("14:", StringComparison.Ordinal)
            && r.World is { Playing: true } && !r.Controls("Loading_Container").Any(), "the dungeon's time left in the mini-map");
        Assert.Equal("Time left", inside.TextOf(MiniMap, "word_Label"));
        Assert.False(inside.Has(Picker, "start_Button"));
        _s.Shoot(inside, shots, "2-countdown");
        string first = inside.TextOf(MiniMap, "cd_Label")!;
        var later = _s.WaitFor(r => r.TextOf(MiniMap, "cd_Label") is { } t && string.CompareOrdinal(t, first) < 0, "the time counting down");
        _s.Shoot(later, shots, "3-later");

        var p = world.Player(role)!;
        Assert.Equal(3, p.Info.MapId);
        Assert.NotEqual(0, p.InstanceId);
        Assert.Equal(1, world.CopyCount);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"in copy {p.InstanceId}, {first} then {later.TextOf(MiniMap, "cd_Label")}"));

        // Out of the dungeon, as through its gate: the town's mini-map shows no time left.
        world.Call(w => w.PutInto(w.Player(role)!, w.Map(1)!, Entry, Vector3.UnitZ));
        var outside = _s.WaitFor(r => r.World is { Playing: true, MapId: 1 } && !r.Controls("Loading_Container").Any()
            && r.TextOf(MiniMap, "cd_Label") is null && r.TextOf(MiniMap, "word_Label") is null, "back in town without the dungeon's countdown");
        _s.Shoot(outside, shots, "4-back-in-town");
        Assert.Equal((1, 0), (world.Player(role)!.Info.MapId, world.Player(role)!.InstanceId));
    }
}
