using System.Globalization;
using System.Numerics;
using DevServer.World.Entities;
using DevServer.World.Ground;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.Desktop;

/// <summary>
/// Ground items in the real desktop executable: the wolf dies and its drops lie beside it, the sword
/// glowing; holding left Alt shows every name, none over another; a click on the potions' name takes
/// them (walking up when needed) and the bag shows them; its pick-up switch shows the filter window,
/// where a double tap lists a drop and save writes the role's filter file. Pictures go to artifacts/ground-play-through/.
/// </summary>
[Collection(WindowLanes.One)]
public sealed class GroundPlayThroughTests(ITestOutputHelper output) : ClientTest, IDisposable
{
    private const string Bag = "BagWnd_Container";
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(240);
    private readonly DesktopSession _session = new(output, Budget);

    /// <summary>Rolls that always hit: the wolf drops everything its table names.</summary>
    private sealed class Sure : Random
    {
        public override int Next(int maxValue) => 0;
        public override int Next(int minValue, int maxValue) => maxValue - 1;

        // Each drop's place takes an angle, then a distance: the five lie a fifth of a turn apart at the
        // farthest throw, the same every run (an unseeded throw could pile them where the names stack
        // past their limit, which hides a fifth name by design).
        private int _calls;
        public override float NextSingle() => _calls++ % 2 == 0 ? (_calls / 2 % 5) / 5f + 0.1f : 1f;
    }

    public void Dispose() => _session.Dispose();

    [SkippableFact]
    public void The_wolf_drops_glowing_named_items_alt_shows_every_name_apart_and_a_click_puts_the_potions_in_the_bag() => VirtualDisplay.Required(Play);

    /// <summary>The ground names shown: the windows named by a ground item's id, with their label's rectangle and text.</summary>
    private static List<UiReportFile.Control> Names(UiReportFile r) =>
        [.. r.Text.Split('\n').Where(l => l.StartsWith("window ", StringComparison.Ordinal)).Select(l => l[7..])
            .Where(w => int.TryParse(w, NumberStyles.None, CultureInfo.InvariantCulture, out int id) && SubUtil.isObjectItemId(id))
            .Select(w => r.Controls(w).FirstOrDefault(c => c.Name == w)).Where(c => c.Name != null && c.Text.Length > 0)];

    private static bool Overlap(UiReportFile.Control a, UiReportFile.Control b) => a.X0 < b.X1 && b.X0 < a.X1 && a.Y0 < b.Y1 && b.Y0 < a.Y1;

    private void Play()
    {
        var s = _session;
        string shots = s.Start("ground-play-through", rules: FightSetUp.Steady(),
            realm: realm => FightSetUp.TownWithWolf(realm, attack: 1, life: 60, new Vector3(3, 0, 3)));
        var world = s.WorldServer!.World;
        world.Call(w => w.Areas.OfType<GroundArea>().Single().Rolls = new Sure());
        // The names shown only for the item under the pointer, as long as left Alt is not held.
        var shipped = File.ReadAllText(Path.Combine(s.Repo, "src", "Client.Desktop", "package", "config", "clientcfg.xml"));
        DesktopSession.Write(Path.Combine(s.Data, "config", "clientcfg.xml"),
            shipped.Replace("\"ShowGroundItem\" value=\"1\"", "\"ShowGroundItem\" value=\"0\"", StringComparison.Ordinal));
        s.EnterWorld();
        var wolf = world.Map(1)!.Creatures.First(c => c.Kind == EntityKind.Monster);
        var me = world.Players().Single();
        string? Head(UiReportFile r) => HeadTitles.Of(r, wolf.Id);
        (int, int)? Body(UiReportFile r) => HeadTitles.Body(r, Head(r));

        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(90);
        while (!wolf.Dead && DateTime.UtcNow < deadline)
        {
            var r = s.WaitFor(_ => true, "the report");
            if (Body(r) is { } at) XScreen.Click(s.Display, at.Item1, at.Item2);
            // A click that reached the wolf starts blows that kill it; else it is clicked again.
            s.TryWaitFor(_ => wolf.Dead, TimeSpan.FromSeconds(1.5));
        }
        Assert.True(wolf.Dead, $"the wolf did not die within 90 s (its life {wolf.Life})");
        output.WriteLine($"the wolf died at {wolf.Pos}; the player stands at {me.Pos}");
        // Its five drops land and settle beside it; the pointer moves off them so that no name shows yet.
        XScreen.Xdotool(s.Display, "mousemove", "5", "5");
        var ground = world.Areas.OfType<GroundArea>().Single();
        s.WaitFor(_ => ground.Items.Count == 5, "the five drops on the server's ground");
        // Each is thrown out of the body before it lies still, which no report tells: a picture after that throw's time.
        Thread.Sleep(1500);
        var lying = s.WaitFor(r => Names(r).Count == 0, "the drops lying unnamed");
        s.ShootScene(lying, shots, "1-drops");

        // Left Alt held: every name, none over another.
        XScreen.Xdotool(s.Display, "keydown", "Alt_L");
        var named = s.WaitFor(r => Names(r).Count == 5, "the five names with left Alt held");
        var names = Names(named);
        output.WriteLine(string.Join("\n", names.Select(n => $"{n.Text}: ({n.X0},{n.Y0})-({n.X1},{n.Y1})")));
        for (int i = 0; i < names.Count; i++)
            for (int j = i + 1; j < names.Count; j++)
                Assert.False(Overlap(names[i], names[j]), $"the names {names[i].Text} and {names[j].Text} cover each other");
        Assert.Contains(names, n => n.Text == "Healing Potion(2)");
        Assert.Contains(names, n => n.Text == "Iron Sword");
        s.ShootScene(named, shots, "2-names");

        // A click on the potions' name takes them.
        var potion = names.Single(n => n.Text == "Healing Potion(2)");
        int before = world.Items.BagCount(me.Id, 1001);
        XScreen.Click(s.Display, (potion.X0 + potion.X1) / 2, (potion.Y0 + potion.Y1) / 2);
        var taken = s.WaitFor(r => Names(r).All(n => n.Text != "Healing Potion(2)") && world.Items.BagCount(me.Id, 1001) == before + 2,
            "the potions taken after the click");
        XScreen.Xdotool(s.Display, "keyup", "Alt_L");
        s.ShootScene(taken, shots, "3-taken");

        // The bag shows them: a new stack of two beside the starter kit's twenty.
        XScreen.Key(s.Display, "b");
        var bag = s.WaitFor(r => Enumerable.Range(0, 60).Any(i => r.TextInside(Bag, "Package" + i.ToString(CultureInfo.InvariantCulture)) == "2"),
            "the two potions in the bag");
        s.Shoot(bag, shots, "4-bag");

        // A right-button release on the bag's pick-up switch shows the filter, the five drops beside its empty list.
        var (x0, y0, x1, y1) = bag.RectOf(Bag, "AutoHand_Toggle") ?? throw new InvalidOperationException("the bag shows no pick-up switch:\n" + bag.Text);
        XScreen.Xdotool(s.Display, "mousemove", S((x0 + x1) / 2), S((y0 + y1) / 2), "sleep", "0.1", "mousedown", "3", "sleep", "0.3", "mouseup", "3");
        // All five drops listed and laid out: a row comes in at the list's top and takes its place in
        // the list's next frame, so until then a click at its place meets another row.
        var filter = s.WaitFor(r => LaidOut(r) && r.Has(Filter, "save_Button"), "the filter window with the five drops laid out");
        Assert.Equal("Iron Ore:3", filter.TextOf(Filter, "1701"));
        s.Shoot(filter, shots, "5-filter");

        // A double tap on the ore lists it; save keeps it in the role's file.
        var (o0, p0, o1, p1) = filter.RectOf(Filter, "1701")!.Value;
        XScreen.Xdotool(s.Display, "mousemove", S((o0 + o1) / 2), S((p0 + p1) / 2), "sleep", "0.1", "click", "--repeat", "2", "--delay", "80", "1");
        var listed = s.WaitFor(r => Rows(r, "1701") == 2, "the ore in the filter list");
        s.Shoot(listed, shots, "6-listed");
        s.ClickOn(listed, Filter, "save_Button");
        s.WaitFor(r => !r.Has(Filter, "save_Button"), "the filter closed by save");
        string file = Directory.GetFiles(Path.Combine(s.Data, "config"), "item_filter.xml", SearchOption.AllDirectories).Single();
        Assert.Contains("name=\"1701\"", File.ReadAllText(file), StringComparison.Ordinal);
    }

    private const string Filter = "ItemFilterWnd_Container";
    // The wolf's five drops: silver, the sword, the potions, the ore and the ring.
    private static readonly string[] Drops = ["1401", "1101", "1001", "1701", "1201"];

    private static int Rows(UiReportFile r, string type) => r.Controls(Filter).Count(c => c.Name == type);

    /// <summary>The five drops each in its own row of the recent drops, one under another.</summary>
    private static bool LaidOut(UiReportFile r) =>
        Drops.All(t => Rows(r, t) == 1) && r.Controls(Filter).Where(c => Drops.Contains(c.Name)).Select(c => c.Y0).Distinct().Count() == Drops.Length;

    private static string S(int v) => v.ToString(CultureInfo.InvariantCulture);
}
