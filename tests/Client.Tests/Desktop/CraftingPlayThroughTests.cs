using DevServer.World.Simulation;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.Desktop;

/// <summary>
/// The smith's equipment work in the real desktop executable on a virtual display, with real pointer
/// clicks: from the smith's talk the gem window makes a star ruby from the three rubies of the bag
/// (its group opened, its recipe chosen, OK), and the decompose window breaks the armour held in the
/// bag into ore; the bag shows both results. A lucky box held in the bag (the test's starter kit
/// adds one) opens from its card's use button and the bag's question: the lottery window shows its 36 cells
/// and the prize lands in the bag where the box was. Pictures go to artifacts/crafting-play-through/
/// and artifacts/lottery-play-through/.
/// </summary>
[Collection(WindowLanes.Two)]
public sealed class CraftingPlayThroughTests(ITestOutputHelper output) : SmithPlayThrough(output, Budget)
{
    private const string Bag = "BagWnd_Container", Compose = "GemComposeWnd_Container", Decompose = "DecomposeItemWnd_Container";
    private const string Lottery = "Lottery_Container", Ask = "UseItemCheck";
    private const int Ruby = 1301, StarRuby = 1303, Armour = 1102, Ore = 1701, LuckyBox = 1901, Potion = 1001;
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(240);

    [SkippableFact]
    public void At_the_smith_a_gem_is_composed_from_three_and_the_armour_decomposed_and_the_bag_shows_both() => VirtualDisplay.Required(Play);

    [SkippableFact]
    public void A_lucky_box_opened_from_the_bag_shows_its_cells_and_the_prize_lands_in_the_bag() => VirtualDisplay.Required(PlayLottery);

    /// <summary>Escape until neither the bag nor a service window is shown.</summary>
    private void CloseAll() =>
        PointerSteps.EscapeUntil(_session, r => !r.Has(Bag, "Package0") && !r.Has(Compose, "ok_Button") && !r.Has(Decompose, "StartButton"));

    private static int Count(GameWorld world, int role, int type) => world.Items.Of(role).In(EItemConType.Bag).Where(i => i.TypeId == type).Sum(i => i.Count);

    private static UiReportFile.Control? Row(UiReportFile r, string window, string text) =>
        r.Controls(window).Where(c => c.Text == text).Select(c => (UiReportFile.Control?)c).FirstOrDefault();

    private void Play()
    {
        var s = _session;
        string shots = EnterBySmith("crafting-play-through");
        var world = s.WorldServer!.World;
        int role = world.Players().Single().Id;

        // The gem window from the smith's talk, beside the bag: the fine gems' group opened, the star ruby chosen.
        Service("Smith Brann", "Make gems.", r => r.Has(Compose, "ok_Button"), "the gem window from the smith's talk");
        var open = s.WaitFor(r => Slot(r, Bag, "Package4") == "3" && Row(r, Compose, "Fine gems") is not null,
            "the gem window beside the bag with its three rubies");
        s.Shoot(open, shots, "1-gem-window");
        Until(r => Row(r, Compose, "Fine gems") is { } g ? (g.X0, g.Y0, g.X1, g.Y1) : null, (x, y) => XScreen.Click(s.Display, x, y),
            r => Row(r, Compose, "Star Ruby") is not null, "the fine gems' group opened");
        Until(r => Row(r, Compose, "Star Ruby") is { } c ? (c.X0, c.Y0, c.X1, c.Y1) : null, (x, y) => XScreen.Click(s.Display, x, y),
            r => r.TextOf(Compose, "cashAmount_Label") == "100", "the star ruby chosen, its cost shown");
        var made = ClickUntil(Compose, "ok_Button", _ => Count(world, role, StarRuby) == 1, "a star ruby made");
        Assert.Equal((0, 900L), (Count(world, role, Ruby), world.Items.SilverOf(role)));
        // The bag's fifth place no longer shows three rubies: it holds the one star ruby.
        var shown = s.WaitFor(r => r.Has(Bag, "Package4") && Slot(r, Bag, "Package4") != "3", "the star ruby in the bag where the rubies were");
        Assert.Equal(StarRuby, world.Items.Of(role).At(EItemConType.Bag, 4)!.TypeId);
        s.Shoot(shown, shots, "2-star-ruby");

        // The decompose window: the armour held in the bag shows its cost, start breaks it into two ore.
        CloseAll();
        Service("Smith Brann", "Break an item down.", r => r.Has(Decompose, "StartButton"), "the decompose window from the smith's talk");
        var cost = Until(r => r.RectOf(Bag, "Package2"), Hold, r => r.TextOf(Decompose, "cashAmount_Label") == "50", "the armour's decompose cost");
        s.Shoot(cost, shots, "3-decompose-cost");
        ClickUntil(Decompose, "StartButton", _ => Count(world, role, Ore) == 2 && Count(world, role, Armour) == 0, "the armour decomposed");
        Assert.Equal(850, world.Items.SilverOf(role));
        var ore = s.WaitFor(r => Slot(r, Bag, "Package2") == "2", "two ore where the armour was");
        s.Shoot(ore, shots, "4-decomposed");
    }

    private void PlayLottery()
    {
        var s = _session;
        var rules = new WorldRules { IdleTicks = 1_000_000, WeatherEveryTicks = 0, EffectEveryTicks = 0 };
        string shots = s.Start("lottery-play-through", rules: rules, realm: realm => realm.StarterKit.Add((LuckyBox, 1)));
        s.EnterWorld();
        var world = s.WorldServer!.World;
        int role = world.Players().Single().Id;
        const string box = "Package8";
        Assert.Equal(LuckyBox, world.Items.Of(role).At(EItemConType.Bag, 8)!.TypeId);
        int[] prizes = [Potion, Ruby, Ore];
        int Prizes() => prizes.Sum(t => Count(world, role, t));
        int before = Prizes();

        // The bag by its key; the box's card offers its use, and the bag asks before it is opened.
        s.WaitFor(r => r.World is { Playing: true }, "the world");
        UiReportFile? bag = null;
        for (int i = 0; i < 4 && bag is null; i++)
        {
            XScreen.Key(s.Display, "b");
            bag = s.TryWaitFor(r => r.Has(Bag, box), TimeSpan.FromSeconds(6));
        }
        bag ??= s.WaitFor(r => r.Has(Bag, box), "the bag by its key");
        s.Shoot(bag, shots, "1-bag-with-box");
        const string tip = "TipsItem_Container";
        var card = Until(r => r.RectOf(Bag, box), (x, y) => XScreen.Click(s.Display, x, y), r => r.Has(tip, "btn_use"), "the box's card with its use button");
        s.Shoot(card, shots, "2-card");
        var asked = ClickUntil(tip, "btn_use", r => r.Has(Ask, "enter_Button"), "the question before the box opens");
        s.Shoot(asked, shots, "3-asked");
        var drawn = ClickUntil(Ask, "enter_Button", r => r.Has(Lottery, "itemButton36"), "the lottery window");
        s.WaitFor(_ => Count(world, role, LuckyBox) == 0 && Prizes() == before + 1, "the box gone and one prize in the bag");
        var prize = world.Items.Of(role).At(EItemConType.Bag, 8);
        Assert.Contains(prize!.TypeId, prizes);
        drawn = s.WaitFor(r => r.Has(Lottery, "itemButton1") && r.Has(Lottery, "itemButton36") && r.Has(Bag, box), "the 36 cells beside the bag");
        Assert.Equal(36, drawn.Controls(Lottery).Count(c => c.Name.StartsWith("itemButton", StringComparison.Ordinal)));
        s.Shoot(drawn, shots, "4-drawn");
    }

}
