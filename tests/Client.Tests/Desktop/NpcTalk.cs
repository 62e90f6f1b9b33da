using TestSupport;

namespace Client.Tests.Desktop;

/// <summary>The NPC talk window of a report: play-throughs find and click its option rows by their text.</summary>
internal static class NpcTalk
{
    public const string Window = "NpcTalkWnd_Container";

    /// <summary>The option row of the NPC talk showing the text; null when the talk does not show it.</summary>
    public static UiReportFile.Control? Row(UiReportFile r, string text) =>
        r.Controls(Window).Where(c => c.Text == text).Select(c => (UiReportFile.Control?)c).FirstOrDefault();

    /// <summary>Clicks the middle of the row showing the text; the talk must show it.</summary>
    public static void ClickRow(VirtualDisplay display, UiReportFile r, string text)
    {
        var c = Row(r, text) ?? throw new InvalidOperationException($"the talk shows no row {text}:\n{r.Text}");
        XScreen.Click(display, (c.X0 + c.X1) / 2, (c.Y0 + c.Y1) / 2);
    }
}
