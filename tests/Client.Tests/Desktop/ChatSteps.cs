using System.Globalization;
using TestSupport;

namespace Client.Tests.Desktop;

/// <summary>Steps in the chat box of a play-through: the name menu a right click on a player's name there opens.</summary>
internal static class ChatSteps
{
    public const string Chat = "ChatArea_Container";

    /// <summary>The first control of any shown window whose text is this; null when none shows it.</summary>
    public static UiReportFile.Control? Shown(UiReportFile r, string text) =>
        r.Text.Split('\n').Where(l => l.StartsWith("window ", StringComparison.Ordinal)).Select(l => l[7..])
            .SelectMany(r.Controls).Where(c => c.Text == text).Cast<UiReportFile.Control?>().FirstOrDefault();

    /// <summary>
    /// Right-clicks the player's name in the chat box (a line of it must show) until its name menu shows
    /// the entry, then clicks the entry; the menu's picture goes to <paramref name="shots"/> when given.
    /// </summary>
    public static void NameMenu(DesktopSession s, string player, string entry, string? shots = null, string? picture = null)
    {
        var heard = s.WaitFor(r => r.Controls(Chat).Any(c => c.Name == "link" && c.Text == "ks" + player), $"{player}'s name in the chat box");
        // The link's point is on the name's first line in the box.
        var name = heard.Controls(Chat).First(c => c.Name == "link" && c.Text == "ks" + player);
        UiReportFile? menu = null;
        for (var until = DateTime.UtcNow + TimeSpan.FromSeconds(60); menu == null && DateTime.UtcNow < until;)
        {
            XScreen.Xdotool(s.Display, "mousemove", name.X0.ToString(CultureInfo.InvariantCulture), name.Y0.ToString(CultureInfo.InvariantCulture),
                "sleep", "0.1", "mousedown", "3", "sleep", "0.3", "mouseup", "3");
            // A release a starved frame missed opens nothing: right-click again.
            menu = s.TryWaitFor(r => Shown(r, entry) is not null, TimeSpan.FromSeconds(5));
        }
        Assert.True(menu != null, $"a right click on {player}'s name in the chat box opened no menu with \"{entry}\"");
        if (shots != null && picture != null) s.Shoot(menu!, shots, picture);
        var c = Shown(menu!, entry)!.Value;
        XScreen.Click(s.Display, (c.X0 + c.X1) / 2, (c.Y0 + c.Y1) / 2);
    }
}
