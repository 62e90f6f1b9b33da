using System.Globalization;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.Desktop;

/// <summary>
/// Worn equipment and the ground in the real desktop executable, with real pointer moves: the sword
/// dragged onto the main hand, its slot tapped for the card with the take-off button, the button
/// pressed; then the potion stack dragged out of the bag onto the world (its hover card going with
/// the drag), the count box answered with five, and five lie on the ground. Pictures go to artifacts/item-gestures-play-through-WxH/.
/// </summary>
public sealed class ItemGesturesPlayThroughTests(ITestOutputHelper output) : ClientTest, IDisposable
{
    private const string Bag = "BagWnd_Container", Tip = "TipsItem_Container", Counted = "ItemNumber";
    private const int Potion = 1001, Sword = 1101;
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(200);
    private readonly DesktopSession _session = new(output, Budget);

    public void Dispose() => _session.Dispose();

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void A_worn_sword_comes_off_by_its_card_and_potions_dragged_onto_the_world_go_to_the_ground(int width, int height) =>
        VirtualDisplay.Required(() => Play(width, height));

    private static string S(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static (int X, int Y) Centre(UiReportFile r, string window, string control)
    {
        var (x0, y0, x1, y1) = r.RectOf(window, control) ?? throw new InvalidOperationException($"no {control} in {window}:\n{r.Text}");
        return ((x0 + x1) / 2, (y0 + y1) / 2);
    }

    private void DragTo(int fx, int fy, int tx, int ty) => _session.Drag(fx, fy, tx, ty);

    private void Play(int width, int height)
    {
        var s = _session;
        string shots = s.Start($"item-gestures-play-through-{width}x{height}", width, height);
        s.Size = $"{width}x{height}";
        s.EnterWorld();
        var world = s.WorldServer!.World;
        int role = world.Players().Single().Id;
        var items = world.Items.Of(role);
        XScreen.Key(s.Display, "b");
        s.ClickOn(s.WaitFor(r => r.Has(Bag, "RoleDetail_Button"), "the bag"), Bag, "RoleDetail_Button");
        var bag = s.WaitFor(r => r.Has(Bag, "Package59") && r.Has(Bag, "mainWeapon"), "the character window with its equipment");

        // The sword onto the main hand.
        var (fx, fy) = Centre(bag, Bag, "Package1");
        var (mx, my) = Centre(bag, Bag, "mainWeapon");
        DragTo(fx, fy, mx, my);
        var worn = s.WaitFor(_ => items.At(EItemConType.Equip, 9)?.TypeId == Sword, "the sword worn");
        s.Shoot(worn, shots, "1-worn");

        // A tap on the worn slot: its card with the take-off button, inside the screen, kept as the pointer goes to the button.
        var card = PointerSteps.ClickUntil(s, Bag, "mainWeapon", r => r.Has(Tip, "btn_drop"), "the worn sword's card with its take-off button");
        // The card's body and its buttons on the screen (its mask, which takes a touch anywhere, covers all of it).
        foreach (var c in card.Controls(Tip).Where(c => c.Name != "ScreenMask"))
            Assert.True(c.X0 >= 0 && c.Y0 >= 0 && c.X1 <= width && c.Y1 <= height,
                $"the card's {c.Name} ({c.X0},{c.Y0})-({c.X1},{c.Y1}) leaves the {width}x{height} screen");
        var (dx, dy) = Centre(card, Tip, "btn_drop");
        XScreen.Xdotool(s.Display, "mousemove", S((mx + dx) / 2), S((my + dy) / 2), "sleep", "0.2", "mousemove", S(dx), S(dy));
        card = s.WaitFor(r => r.Has(Tip, "btn_drop"), "the card still there at its button");
        s.Shoot(card, shots, "2-take-off-card");
        Assert.Equal("Take off", card.TextInside(Tip, "btn_drop"));
        PointerSteps.ClickUntil(s, Tip, "btn_drop", _ => items.At(EItemConType.Equip, 9) is null && items.In(EItemConType.Bag).Any(i => i.TypeId == Sword),
            "the sword back in the bag");
        var off = s.WaitFor(r => !r.Has(Tip, "btn_drop"), "the card gone with the take-off");
        s.Shoot(off, shots, "3-taken-off");

        // The potions dragged out of the bag onto the world beside the window: the count box, five.
        var (x0, _, x1, _) = off.RectOf(Bag, "Frame_Sprite") ?? throw new InvalidOperationException("no bag frame:\n" + off.Text);
        // Beside the window, high up: clear of the HUD and of the roles standing about.
        int wx = x0 > width - x1 ? x0 / 2 + 40 : (x1 + width) / 2, wy = height / 4;
        var (px, py) = Centre(off, Bag, "Package0");
        DragTo(px, py, wx, wy);
        var box = s.WaitFor(r => r.Has(Counted, "putin_TextBox") && r.Has(Counted, "EnterButton"), "the drop's count box");
        // The stack's hover card went with the drag: none stands beside the box.
        Assert.False(box.Controls(Tip).Any(), "a card stays after the drag:\n" + box.Text);
        Assert.Equal("20", box.TextInside(Counted, "putin_TextBox"));
        DesktopSession.AssertInside(box, Counted, width, height);
        s.ClickOn(box, Counted, "putin_TextBox");
        XScreen.Key(s.Display, "ctrl+a");
        XScreen.Type(s.Display, "5");
        box = s.WaitFor(r => r.TextInside(Counted, "putin_TextBox") == "5", "five typed into the count box");
        s.Shoot(box, shots, "4-drop-count");
        PointerSteps.ClickUntil(s, Counted, "EnterButton", _ => items.In(EItemConType.Bag).Where(i => i.TypeId == Potion).Sum(i => i.Count) == 15,
            "fifteen potions left");
        var dropped = s.WaitFor(r => !r.Has(Counted, "EnterButton"), "the count box closed");
        s.Shoot(dropped, shots, "5-dropped");
        Assert.Equal(5, world.Areas.OfType<DevServer.World.Ground.GroundArea>().Single().Items.Values.Where(g => g.TypeId == Potion).Sum(g => g.Count));
    }
}
