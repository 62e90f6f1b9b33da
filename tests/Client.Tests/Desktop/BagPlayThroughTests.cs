using System.Globalization;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.Desktop;

/// <summary>
/// The bag in the real desktop executable on a virtual display, with real keys and pointer moves: the
/// role key opens the character window on the starter kit, a drag moves the potion stack, Sort
/// reorders the bag and resting on a slot shows the item's card above the bag; after quitting, a start at
/// another window size shows the bag as it was left.
/// Pictures go to artifacts/bag-play-through/.
/// </summary>
[Collection(WindowLanes.One)]
public sealed class BagPlayThroughTests(ITestOutputHelper output) : ClientTest, IDisposable
{
    private const string Bag = "BagWnd_Container", Menu = "SystemMenuWnd_Container";
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(180);
    private readonly DesktopSession _session = new(output, Budget);

    public void Dispose() => _session.Dispose();

    [SkippableFact]
    public void The_role_key_opens_the_bag_a_drag_moves_sort_reorders_and_a_tip_shows() => VirtualDisplay.Required(Play);

    private static string? Count(UiReportFile r, int slot) => r.TextInside(Bag, "Package" + slot.ToString(CultureInfo.InvariantCulture));

    private static (int X, int Y) Centre(UiReportFile r, int slot)
    {
        var (x0, y0, x1, y1) = r.RectOf(Bag, "Package" + slot.ToString(CultureInfo.InvariantCulture))
            ?? throw new InvalidOperationException("no slot " + slot + ":\n" + r.Text);
        return ((x0 + x1) / 2, (y0 + y1) / 2);
    }

    /// <summary>The bag's row of switches and buttons stays inside the window's frame, clear of its border.</summary>
    private static void AssertWithinFrame(UiReportFile r)
    {
        var (fx0, fy0, fx1, fy1) = r.RectOf(Bag, "Frame_Sprite") ?? throw new InvalidOperationException("no frame:\n" + r.Text);
        int inset = (int)(6 * Math.Min(r.Width / 1280f, r.Height / 720f));
        foreach (var name in new[] { "Lock_Toggle", "GroupKey_Button", "AutoSettle_Button", "Vip_Button", "AutoHand_Toggle", "AutoFight_Toggle" })
        {
            var (x0, y0, x1, y1) = r.RectOf(Bag, name) ?? throw new InvalidOperationException($"no {name}:\n" + r.Text);
            Assert.True(x0 >= fx0 + inset && x1 <= fx1 - inset && y0 >= fy0 + inset && y1 <= fy1 - inset,
                $"{name} ({x0},{y0})-({x1},{y1}) reaches past the frame ({fx0},{fy0})-({fx1},{fy1}) at {r.Width}x{r.Height}");
        }
    }

    private static string S(int v) => v.ToString(CultureInfo.InvariantCulture);

    private UiReportFile OpenBag(string what)
    {
        XScreen.Key(_session.Display, "b");
        return _session.WaitFor(r => r.Has(Bag, "Package59") && Count(r, 0) is { Length: > 0 } or null && r.Has(Bag, "AutoSettle_Button"), what);
    }

    private void Play()
    {
        var s = _session;
        string shots = s.Start("bag-play-through");
        s.EnterWorld();
        var bag = OpenBag("the character window after the role key");
        bag = s.WaitFor(r => Count(r, 0) == "20" && Count(r, 5) == "500" && Count(r, 4) == "3", "the starter kit's counts in the bag");
        DesktopSession.AssertInside(bag, Bag, bag.Width, bag.Height);
        AssertWithinFrame(bag);
        s.Shoot(bag, shots, "1-starter-kit");

        // The potion stack dragged from slot 0 onto the empty slot 10.
        var (fx, fy) = Centre(bag, 0);
        var (tx, ty) = Centre(bag, 10);
        s.Drag(fx, fy, tx, ty);
        var moved = s.WaitFor(r => Count(r, 10) == "20" && Count(r, 0) is null or "", "the potions at slot 10 after the drag");
        s.Shoot(moved, shots, "2-dragged");

        // Sort: by kind, then type: book, money, sword, armour, ring, potions, scroll, gem.
        s.ClickOn(moved, Bag, "AutoSettle_Button");
        var sorted = s.WaitFor(r => Count(r, 1) == "500" && Count(r, 5) == "20" && Count(r, 7) == "3" && Count(r, 10) is null or "", "the sorted bag");
        s.Shoot(sorted, shots, "3-sorted");

        // Resting on the potions shows their card.
        var (px, py) = Centre(sorted, 5);
        XScreen.Xdotool(s.Display, "mousemove", S(px + 3), S(py + 3), "sleep", "0.2", "mousemove", S(px), S(py));
        var tip = s.WaitFor(r => r.Text.Contains("Healing Potion", StringComparison.Ordinal), "the potion's tip on hover");
        s.Shoot(tip, shots, "4-tip");

        // Quit, start again at another window size: the bag is as the server keeps it.
        XScreen.Key(s.Display, "Escape");
        XScreen.Key(s.Display, "Escape");
        var menu = s.WaitFor(r => r.Has(Menu, "leave_Button"), "the system menu");
        s.ClickOn(menu, Menu, "leave_Button");
        var box = s.WaitFor(r => r.Has("msgboxWnd_Container", "enter_Button"), "the quit countdown");
        s.ClickOn(box, "msgboxWnd_Container", "enter_Button");
        Assert.Equal(0, s.WaitForExit("confirming the quit"));
        // The window opens in the middle of its display: a display of its own size keeps the pointer's places.
        s.NewDisplay(1024, 768);
        s.Size = "1024x768";
        s.EnterWorld();
        OpenBag("the character window after a restart");
        var kept = s.WaitFor(r => Count(r, 1) == "500" && Count(r, 5) == "20" && Count(r, 7) == "3", "the sorted bag after the restart");
        Assert.Equal((1024, 768), (kept.Width, kept.Height));
        DesktopSession.AssertInside(kept, Bag, kept.Width, kept.Height);
        AssertWithinFrame(kept);
        s.Shoot(kept, shots, "5-kept-1024x768");
    }
}
