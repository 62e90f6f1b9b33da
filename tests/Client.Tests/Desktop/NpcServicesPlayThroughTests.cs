using DevServer.World.Simulation;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.Desktop;

/// <summary>
/// The NPC services in the real desktop executable on a virtual display, with real pointer clicks:
/// a click on the smith opens its shop, two drugs are bought through the tip's buy button and the
/// count box (the silver goes down by their price), the ring is sold from the bag; a second click
/// on the smith opens the repair, which mends the worn sword at the cost it shows; a click on the
/// keeper opens the warehouse, which takes the gem and gives it back. Pictures go to
/// artifacts/npc-services-play-through/.
/// </summary>
[Collection(WindowLanes.Three)]
public sealed class NpcServicesPlayThroughTests(ITestOutputHelper output) : SmithPlayThrough(output, Budget)
{
    private const string Bag = "BagWnd_Container", Shop = "ShopWnd_Container", Repair = "RepairEquipWnd_Container",
        Ware = "StorageWnd_Container", Count = "ShelfNumber", SaleCount = "SellCheck", Tip = "TipsItem_Container",
        Counted = "ItemNumber";
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(240);

    [SkippableFact]
    public void At_the_smith_the_player_buys_sells_and_repairs_and_at_the_keeper_stores_the_gem_and_takes_it_back() => VirtualDisplay.Required(Play);

    /// <summary>Escape until neither the bag nor a service window is shown.</summary>
    private void CloseAll() => PointerSteps.EscapeUntil(_session,
        r => !r.Has(Bag, "Package0") && !r.Has(Shop, "BtnCancel") && !r.Has(Repair, "start_Button") && !r.Has(Ware, "Storage0"));

    private static int Gems(GameWorld world, int role, EItemConType c) => world.Items.Of(role).In(c).Where(i => i.TypeId == 1301).Sum(i => i.Count);

    private static (int X, int Y) CentreOf(UiReportFile r, string window, string control)
    {
        var (x0, y0, x1, y1) = r.RectOf(window, control) ?? throw new InvalidOperationException($"no {control} in {window}:\n{r.Text}");
        return ((x0 + x1) / 2, (y0 + y1) / 2);
    }

    private long Silver(int role) => _session.WorldServer!.World.Items.SilverOf(role);

    private void Play()
    {
        var s = _session;
        string shots = EnterBySmith("npc-services-play-through");
        var world = s.WorldServer!.World;
        int role = world.Players().Single().Id;
        Assert.Equal(1000, Silver(role));
        // The sword wears down, as a long fight would leave it.
        world.Call(w =>
        {
            var items = w.Items.Of(role);
            items.At(EItemConType.Bag, 1)!.Durability = 5;
            w.Send(w.Player(role)!, w.Items.PlaceRecord(items, EItemConType.Bag, 1));
        });

        // The shop opens above the bag, which opens with it.
        Service("Smith Brann", "Show me your wares.", r => r.TextOf(Shop, "WndTitle_Label") == "Brann's Forge", "the smith's shop from his talk");
        var shop = s.WaitFor(r => Slot(r, Bag, "Package0") == "20" && r.TextOf(Shop, "name_Label") == "Healing Potion",
            "the shop beside the bag, the drug first");
        s.Shoot(shop, shots, "1-shop");

        // A click on the drug shows its card; the card's buy button: the count box; two.
        Until(r => r.RectOf(Shop, "ShopItem_Button"), (x, y) => XScreen.Click(s.Display, x, y), r => r.Has(Tip, "btn_buy"),
            "the drug's card with its buy button");
        var box = ClickUntil(Tip, "btn_buy", r => r.Has(Count, "putin_TextBox"), "the count box");
        s.ClickOn(box, Count, "putin_TextBox");
        XScreen.Key(s.Display, "ctrl+a");
        XScreen.Type(s.Display, "2");
        s.WaitFor(r => r.TextInside(Count, "putin_TextBox") == "2", "two typed into the count box");
        var bought = ClickUntil(Count, "EnterButton", r => Slot(r, Bag, "Package0") == "22", "two more drugs in the bag");
        Assert.Equal(980, Silver(role));
        s.Shoot(bought, shots, "2-bought");

        // The ring held in the bag: sold while the shop is frontmost, after its count is confirmed.
        var sell = Until(r => r.RectOf(Bag, "Package3"), Hold, r => r.Has(SaleCount, "EnterButton"), "the sale's count box");
        s.Shoot(sell, shots, "3-sell-box");
        var sold = ClickUntil(SaleCount, "EnterButton", _ => Silver(role) == 1080, "the ring sold for half its value");
        Assert.Null(world.Items.Of(role).At(EItemConType.Bag, 3));
        s.Shoot(sold, shots, "4-sold");

        // The smith again (the windows closed with Escape first: they cover him): the repair window;
        // the worn sword from the bag shows its cost, 24.
        CloseAll();
        var repair = Service("Smith Brann", "Repair my gear.", r => r.Has(Repair, "start_Button"), "the repair window from the smith's talk");
        repair = Until(r => r.RectOf(Bag, "Package1"), Hold, r => r.TextOf(Repair, "cashAmount_Label") == "24", "the sword's repair cost");
        s.Shoot(repair, shots, "5-repair-cost");
        ClickUntil(Repair, "start_Button", _ => world.Items.Of(role).At(EItemConType.Bag, 1)!.Durability == 100, "the sword mended");
        Assert.Equal(1056, Silver(role));
        s.Shoot(s.WaitFor(r => r.TextOf(Repair, "cashAmount_Label") == "0", "the repair window cleared"), shots, "6-repaired");

        CloseAll();
        // The keeper: the warehouse; a long press stores the gem, the stored one's card takes it back.
        var ware = Service("Mira", "Open my warehouse.", r => r.Has(Ware, "Storage0"), "the warehouse from the keeper's talk");
        s.Shoot(ware, shots, "7-warehouse");
        // A long press stores the stack once: the server asks how many, and the box offers the whole stack.
        var asked = Until(r => r.RectOf(Bag, "Package4"), Hold, r => r.Has(Counted, "EnterButton"), "the warehouse's count box");
        Assert.Equal("3", asked.TextInside(Counted, "putin_TextBox"));
        s.Shoot(asked, shots, "8-count");
        ClickUntil(Counted, "EnterButton", _ => Gems(world, role, EItemConType.RoleWare) == 3, "the three gems stored");
        var stored = s.WaitFor(r => r.Has(Ware, "Storage0") && !r.Has(Counted, "EnterButton") && Slot(r, Ware, "Storage0") == "3",
            "the stack in the warehouse");
        Assert.Equal(0, Gems(world, role, EItemConType.Bag));
        s.Shoot(stored, shots, "8-stored");
        // Dragged from the warehouse onto the bag: the count again, all of them back.
        bool AllBack(UiReportFile _) => Gems(world, role, EItemConType.Bag) == 3;
        var (wx, wy) = CentreOf(stored, Ware, "Storage0");
        var (bx, by) = CentreOf(stored, Bag, "Package4");
        s.Drag(wx, wy, bx, by);
        s.WaitFor(r => r.Has(Counted, "EnterButton"), "the take-out's count box");
        ClickUntil(Counted, "EnterButton", AllBack, "every gem back in the bag");
        var back = s.WaitFor(AllBack, "every gem back in the bag");
        Assert.Empty(world.Items.Of(role).In(EItemConType.RoleWare));
        s.Shoot(back, shots, "9-taken-back");
    }
}
