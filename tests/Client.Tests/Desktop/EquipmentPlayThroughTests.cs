using System.Globalization;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.Desktop;

/// <summary>
/// Equipment between two real desktop clients of one development server, with real keys and pointer
/// moves: the first player drags the sword from its bag onto the main-hand slot, and the second client
/// draws it in the first player's hand; the first's attribute summary shows the new damage, a point
/// spent in the attribute-point window raises it again; the second opens the first's sheet from its
/// portrait and sees the sword there and the man's figure, and the first opens the second's and sees
/// the woman's (the second's window is 1024x768, the first's 1280x720). Pictures go to artifacts/equipment-play-through/ and
/// artifacts/equipment-play-through-second/.
/// </summary>
[Collection(WindowLanes.One)]
public sealed class EquipmentPlayThroughTests(ITestOutputHelper output) : TwoClientPlayThrough(output, Budget)
{
    private const string Bag = "BagWnd_Container", Points = "PoowerWnd_Container", Target = "TargetRole_Container", Sheet = "Rolestate2Wnd_Container";
    private const string SecondAccount = "second", SecondPassword = "second123", SecondRole = "Cassia";
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(240);

    [SkippableFact]
    public void A_sword_put_on_shows_in_the_hand_for_the_other_client_and_in_the_figures_and_the_sheet() => VirtualDisplay.Required(Play);

    private static string S(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static (int X, int Y) Centre(UiReportFile r, string window, string control)
    {
        var (x0, y0, x1, y1) = r.RectOf(window, control) ?? throw new InvalidOperationException($"no {control} in {window}:\n{r.Text}");
        return ((x0 + x1) / 2, (y0 + y1) / 2);
    }

    private static float Damage(UiReportFile r) =>
        float.Parse(r.TextOf(Bag, "StDamage_Label")!, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture);

    /// <summary>The rectangle under a role's head title where its body stands (as the pointer picks it).</summary>
    private static (int X0, int Y0, int X1, int Y1)? Body(UiReportFile r, string name)
    {
        var head = r.Text.Split('\n').Where(l => l.StartsWith("window ", StringComparison.Ordinal) && l.EndsWith("_HeadInfo", StringComparison.Ordinal))
            .Select(l => l[7..]).FirstOrDefault(w => r.TextOf(w, "Name_Label") == name);
        if (head == null || r.RectOf(head, "Name_Label") is not { } n) return null;
        float scale = Math.Min(r.Width / 1280f, r.Height / 720f);
        int cx = (n.Item1 + n.Item3) / 2, top = n.Item4;
        return (cx - (int)(70 * scale), top, cx + (int)(70 * scale), top + (int)(200 * scale));
    }

    /// <summary>The near-white pixels (the bare blade's colour) in the box.</summary>
    private static int White(byte[] rgba, int w, (int X0, int Y0, int X1, int Y1) box)
    {
        int n = 0;
        for (int y = Math.Max(0, box.Y0); y < box.Y1 && (y + 1) * w * 4 <= rgba.Length; y++)
            for (int x = Math.Max(0, box.X0); x < Math.Min(w, box.X1); x++)
            {
                int i = (y * w + x) * 4;
                if (Math.Min(rgba[i], Math.Min(rgba[i + 1], rgba[i + 2])) > 205) n++;
            }
        return n;
    }

    /// <summary>The near-white pixels on the role's body in a few pictures a moment apart (it sways a little as it stands).</summary>
    private static List<int> WhiteOnBody(DesktopSession s, UiReportFile r, (int X0, int Y0, int X1, int Y1) box)
    {
        var counts = new List<int>();
        for (int k = 0; k < 3; k++)
        {
            counts.Add(White(XScreen.Capture(s.Display, r.Width, r.Height), r.Width, box));
            // The next picture a frame or more later, when the body has swayed.
            s.AfterFrames(2, "the next frame of the standing body");
        }
        return counts;
    }

    /// <summary>
    /// The figure's light pixels in the sheet's model box, between its two slot columns and above the
    /// weapons: bluish ones for the man's figure, pinkish ones for the woman's.
    /// </summary>
    private static (int Man, int Woman) FigurePixels(DesktopSession s, UiReportFile r)
    {
        var (_, top, left, _) = r.RectOf(Sheet, "head") ?? throw new InvalidOperationException("no head slot on the sheet");
        var (right, _, _, _) = r.RectOf(Sheet, "hand")!.Value;
        var (_, bottom, _, _) = r.RectOf(Sheet, "mainWeapon")!.Value;
        var rgba = XScreen.Capture(s.Display, r.Width, r.Height);
        int man = 0, woman = 0;
        for (int y = top; y < bottom; y++)
            for (int x = left + 4; x < right - 4; x++)
            {
                int i = ((y * r.Width) + x) * 4;
                int red = rgba[i], green = rgba[i + 1], blue = rgba[i + 2];
                if (Math.Min(red, Math.Min(green, blue)) < 90) continue;
                if (blue > red + 20) man++;
                else if (red > green + 15 && red >= blue) woman++;
            }
        return (man, woman);
    }

    /// <summary>Opens the sheet of the role of that name from its body and portrait, and checks the figure of its sex in the model box.</summary>
    private UiReportFile OpenSheet(DesktopSession s, string name, bool woman, string shots, string picture)
    {
        var portrait = s.ClickOnBody(name, r => r.TextOf(Target, "name_Label") == name);
        s.ClickOn(portrait, Target, "Rolestate_Btn");
        var sheet = s.WaitFor(r => r.TextOf(Sheet, "StName") == name && r.TextOf(Sheet, "StLevel") is { Length: > 0 }, $"{name}'s sheet");
        DesktopSession.AssertInside(sheet, Sheet, sheet.Width, sheet.Height);
        s.Shoot(sheet, shots, picture);
        var figure = FigurePixels(s, sheet);
        Output.WriteLine($"{name}'s sheet at {sheet.Width}x{sheet.Height}: {figure.Man} bluish and {figure.Woman} pinkish light pixels in the model box");
        var (shown, other) = woman ? (figure.Woman, figure.Man) : (figure.Man, figure.Woman);
        Assert.True(shown > 1500 && other * 5
            < shown, $"{name}'s sheet shows no {(woman ? "woman's" : "man's")} figure: {figure.Man} bluish, {figure.Woman} pinkish pixels");
        return sheet;
    }

    private void Play()
    {
        var a = _first;
        var b = _second;
        string shots = a.Start("equipment-play-through", accounts: [(SecondAccount, SecondPassword)],
            roles: store =>
            {
                store.Create(SecondAccount, SecondRole, ERoleSex.ERS_Woman);
                // The attribute-point button opens from level 60.
                store.Account("player").Roles.First(r => r.Name == "Aldric").Level = 60;
            });
        string firstName = "";
        var town = a.EnterWorld(atSelection: r => firstName = r.TextOf("Select_Container", "Name_Label")!);
        b.Size = "1024x768";
        string shots2 = b.Join(a, "equipment-play-through-second", 1024, 768);
        var seen = b.EnterWorld(account: SecondAccount, password: SecondPassword);
        seen = b.WaitFor(r => Body(r, firstName) != null, $"{firstName} beside the second player");
        // The roles settle and turn to their stands: the body's point the same in two frames one after another.
        seen = b.WaitForStill(r => Body(r, firstName) is { } at ? (at.X0, at.Y0) : null, $"{firstName} standing still in view");
        var box = Body(seen, firstName)!.Value;
        var bareWhite = WhiteOnBody(b, seen, box);
        // The middle of the bare samples: one picture can catch something white passing over the body
        // (85 near-white pixels against 1 and 0 once), which must not stand for the bare figure.
        int bareLevel = bareWhite.Order().ElementAt(bareWhite.Count / 2);
        b.Shoot(seen, shots2, "1-first-player-bare");

        // The first player opens its bag, shows its equipment and drags the sword (bag place 1) onto the main-hand slot.
        XScreen.Key(a.Display, "b");
        a.ClickOn(a.WaitFor(r => r.Has(Bag, "RoleDetail_Button"), "the bag"), Bag, "RoleDetail_Button");
        var bag = a.WaitFor(r => r.Has(Bag, "Package59") && r.Has(Bag, "mainWeapon") && r.TextOf(Bag, "StDamage_Label") is { Length: > 0 },
            "the character window with its equipment");
        DesktopSession.AssertInside(bag, Bag, bag.Width, bag.Height);
        a.Shoot(bag, shots, "1-character-window");
        float bare = Damage(bag);
        var (fx, fy) = Centre(bag, Bag, "Package1");
        var (tx, ty) = Centre(bag, Bag, "mainWeapon");
        a.Drag(fx, fy, tx, ty);
        var armed = a.WaitFor(r => r.TextOf(Bag, "StDamage_Label") is { } t && Damage(r) > bare, "the damage with the sword");
        // The level-5 sword adds 10 + 4 x 5.
        Assert.Equal(bare + 30, Damage(armed));
        a.Shoot(armed, shots, "2-sword-worn");

        // The second client draws the sword in the first player's hand once the change has reached it
        // and its model is loaded, which no report tells: its pictures are taken again until they show it.
        UiReportFile after;
        List<int> armedWhite;
        var drawn = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        do
        {
            after = b.WaitFor(r => Body(r, firstName) == box, $"{firstName} after putting the sword on, where it stood");
            armedWhite = WhiteOnBody(b, after, box);
        }
        while (armedWhite.Min() < bareLevel + 12 && DateTime.UtcNow < drawn);
        Output.WriteLine($"near-white pixels on {firstName}'s body: {string.Join(", ", bareWhite)} bare, {string.Join(", ", armedWhite)} with the sword");
        b.Shoot(after, shots2, "2-first-player-armed");
        Assert.True(armedWhite.Min() >= bareLevel + 12,
            $"the second client drew no sword in {firstName}'s hand: near-white pixels {string.Join(", ", bareWhite)} bare, "
            + $"{string.Join(", ", armedWhite)} armed");

        // A point in the first attribute (damage, five a point), confirmed: the summary shows it.
        a.ClickOn(armed, Bag, "BtnParagon_Button");
        var points = a.WaitFor(r => r.Has(Points, "PointAdd_Button") && r.TextOf(Points, "pointleft_Label0") is { Length: > 0 } t && t != "0",
            "the attribute-point window with points to spend");
        a.Shoot(points, shots, "3-points");
        var att0 = points.Controls(Points).First(c => c.Name == "PointAdd_Button");
        XScreen.Click(a.Display, (att0.X0 + att0.X1) / 2, (att0.Y0 + att0.Y1) / 2);
        a.WaitFor(r => r.TextOf(Points, "content_Label") == "+5", "the added point's effect");
        a.ClickOn(points, Points, "enter_Button");
        var spent = a.WaitFor(r => !r.Has(Points, "enter_Button") && Damage(r) == bare + 35, "the damage with the point");
        a.Shoot(spent, shots, "4-point-spent");

        // The second player clicks the first's body, then the portrait's sheet button: a man's sheet, with his figure.
        var sheet = OpenSheet(b, firstName, woman: false, shots2, "3-sheet");
        Assert.True(sheet.Has(Sheet, "mainWeapon"), $"the sheet shows no main-hand slot:\n{sheet.Text}");
        // Resting on the main-hand slot shows the sword's card.
        var (sx, sy) = Centre(sheet, Sheet, "mainWeapon");
        XScreen.Xdotool(b.Display, "mousemove", S(sx + 3), S(sy + 3), "sleep", "0.2", "mousemove", S(sx), S(sy));
        var card = b.WaitFor(r => r.Text.Contains("Iron Sword", StringComparison.Ordinal), "the sword's card on the sheet");
        b.Shoot(card, shots2, "4-sword-card");

        // The first player, its bag closed, opens the second's sheet the same way: a woman's figure.
        XScreen.Key(a.Display, "b");
        a.WaitFor(r => !r.Has(Bag, "Close_Button"), "the bag closed");
        OpenSheet(a, SecondRole, woman: true, shots, "5-second-player-sheet");
        Assert.NotNull(town.World);
    }
}
