using System.Globalization;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.Desktop;

/// <summary>
/// The player's hands in the real desktop executable on a virtual display: clicks whose press and
/// release reach the window together (xdotool's plain click) still click; a name longer than the
/// account box scrolls in it; Ctrl+A, Backspace and a new name typed in one go read as the new name;
/// in the world M opens and closes the zone map, the walking keys rest while the system menu is open,
/// and a click on one's own character shows its portrait. Pictures go to artifacts/input-play-through-WxH/.
/// </summary>
[Collection(WindowLanes.Two)]
public sealed class InputPlayThroughTests(ITestOutputHelper output) : ClientTest, IDisposable
{
    private const string Login = "Login_Container", Account = "AccountEdit_Input", ZoneMap = "MapsWnd_Container",
        Menu = "SystemMenuWnd_Container", Target = "TargetRole_Container";
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(180);
    private readonly DesktopSession _session = new(output, Budget);

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void Quick_clicks_a_long_name_typing_after_a_shortcut_and_the_world_keys(int width, int height) =>
        VirtualDisplay.Required(() => Play(width, height));

    private void Play(int width, int height)
    {
        var s = _session;
        s.Size = $"{width}x{height}";
        string shots = s.Start($"input-play-through-{width}x{height}", width, height);
        s.StartClient();

        // Press and release at once: a click within one frame.
        var prompt = s.WaitFor(r => r.Has("DlgResourceUpdate", "UIButton_Sure"), "the patcher's size prompt");
        QuickClick(s, prompt, "DlgResourceUpdate", "UIButton_Sure");
        var form = s.WaitFor(r => r.Has(Login, "PwdEdit_Input"), "the login window after a quick click");
        QuickClick(s, form, Login, Account);

        // A name as long as the box allows: the box shows its end, and Backspace visibly takes the last letter.
        const string longName = "WWWWWWWWWWMMMMMMMMMMWWWWWWWWWW12";
        XScreen.Xdotool(s.Display, "type", "--delay", "30", longName);
        var typed = s.WaitFor(r => AccountText(r) == longName, "the long name in the account box");
        s.Shoot(typed, shots, "1-long-name");
        var box = typed.RectOf(Login, Account)!.Value;
        var full = Region(s, typed, box);
        XScreen.Key(s.Display, "BackSpace");
        var shorter = s.WaitFor(r => AccountText(r) == longName[..^1], "Backspace in the long name");
        Assert.False(full.SequenceEqual(Region(s, shorter, box)), "the box shows no change when the last letter of a long name goes: its end is out of view");

        // Select all, delete and type the account in one go, as a quick hand does.
        XScreen.Xdotool(s.Display, "key", "ctrl+a", "BackSpace", "type", "--delay", "0", "player");
        s.WaitFor(r => AccountText(r) == "player", "the account box reading the new name after Ctrl+A, Backspace");
        QuickClick(s, form, Login, "PwdEdit_Input");
        XScreen.Type(s.Display, "player123");
        XScreen.Key(s.Display, "Return");
        var select = s.WaitFor(r => r.TextOf("Select_Container", "Name_Label") is { Length: > 0 }, "role selection");
        string me = select.TextOf("Select_Container", "Name_Label")!;
        s.ClickOn(select, "Select_Container", "EnterGame_Button");
        var town = s.WaitFor(r => r.World is { Playing: true, Position: not null } && !r.Controls("Loading_Container").Any(), "the player in the town");

        XScreen.Key(s.Display, "m");
        var map = s.WaitFor(r => r.Controls(ZoneMap).Any(), "the zone map after M");
        s.ShootScene(map, shots, "2-zone-map");
        XScreen.Key(s.Display, "m");
        s.WaitFor(r => !r.Controls(ZoneMap).Any(), "M closing the zone map");

        // The menu holds the keys: W held under it walks nowhere.
        XScreen.Key(s.Display, "Escape");
        var menu = s.WaitFor(r => r.Has(Menu, "leave_Button"), "the system menu");
        var at = menu.World!.Value.Position!.Value;
        XScreen.Xdotool(s.Display, "keydown", "w", "sleep", "1.2", "keyup", "w");
        var still = s.WaitFor(r => r.World is { Position: not null }, "the world line");
        Assert.True(System.Numerics.Vector3.Distance(at, still.World!.Value.Position!.Value) < 0.2f,
            $"the player walked from {at} to {still.World!.Value.Position} under the system menu");
        s.Shoot(still, shots, "3-menu-keys");
        XScreen.Key(s.Display, "Escape");
        s.WaitFor(r => !r.Has(Menu, "leave_Button"), "Escape closing the menu");

        // A click on one's own body shows one's own portrait.
        var portrait = s.ClickOnBody(me, r => r.TextOf(Target, "name_Label") == me);
        s.ShootScene(portrait, shots, "4-own-portrait");
    }

    private static string? AccountText(UiReportFile r) => r.TextInside(Login, Account);

    private static void QuickClick(DesktopSession s, UiReportFile r, string window, string control)
    {
        var (x0, y0, x1, y1) = r.RectOf(window, control) ?? throw new InvalidOperationException($"{window} shows no {control}:\n{r.Text}");
        XScreen.Xdotool(s.Display, "mousemove", ((x0 + x1) / 2).ToString(CultureInfo.InvariantCulture), ((y0 + y1) / 2).ToString(CultureInfo.InvariantCulture),
            "sleep", "0.1", "click", "1");
    }

    /// <summary>The pixels of a rectangle of the screen, row by row.</summary>
    private static byte[] Region(DesktopSession s, UiReportFile r, (int X0, int Y0, int X1, int Y1) rect)
    {
        var rgba = XScreen.Capture(s.Display, r.Width, r.Height);
        var part = new List<byte>();
        for (int y = Math.Max(0, rect.Y0); y < Math.Min(r.Height, rect.Y1); y++)
            part.AddRange(rgba.AsSpan((y * r.Width + Math.Max(0, rect.X0)) * 4, (Math.Min(r.Width, rect.X1) - Math.Max(0, rect.X0)) * 4).ToArray());
        return [.. part];
    }

    public void Dispose() => _session.Dispose();
}
