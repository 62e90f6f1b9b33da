using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.Desktop;

/// <summary>
/// The smith's talk in the real desktop executable: one click on his body opens it (as the HUD's
/// Talk button does), and every row of his long list can be brought into view with the wheel and
/// clicked. Pictures go to artifacts/npc-talk-play-through-WxH/.
/// </summary>
public sealed class NpcTalkPlayThroughTests(ITestOutputHelper log) : SmithPlayThrough(log, Budget)
{
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(120);

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void One_click_on_the_smith_opens_his_talk_and_every_row_can_be_reached(int width, int height) =>
        VirtualDisplay.Required(() => Play(width, height));

    private void Play(int width, int height)
    {
        var s = _session;
        s.Size = $"{width}x{height}";
        string shots = EnterBySmith($"npc-talk-play-through-{width}x{height}", width, height);
        // One click where his body stands once the camera has eased in after the entry (the same point
        // in two frames running): a point from a frame while it still moved may be ground by the next.
        // Titles of NPCs that come into view are over their heads from their first frame, never stacked
        // where their template stands.
        string? stacked = null;
        var r = s.WaitForStill(x => { stacked ??= Stacked(x); return NpcTalk.Body(x, "Smith Brann"); }, "the smith on screen, standing still");
        Assert.True(stacked is null, stacked);
        var (bx, by) = NpcTalk.Body(r, "Smith Brann")!.Value;
        XScreen.Click(s.Display, bx, by + 40);
        if (s.TryWaitFor(x => NpcTalk.Row(x, "Show me your wares.") is not null, TimeSpan.FromSeconds(60)) is null)
        {
            var missed = s.WaitFor(_ => true, "the report");
            s.Shoot(missed, shots, "0-missed");
            Assert.Fail($"no talk 60 s after one click at {bx},{by + 40}; the report before the click:\n{r.Text}");
        }
        var talk = s.WaitFor(x => NpcTalk.Row(x, "Show me your wares.") is not null, "the smith's talk after one click on his body");
        s.Shoot(talk, shots, "1-talk");

        // Every row of the long list comes into the list's view with the wheel, inside the screen.
        var rows = talk.Controls(NpcTalk.Window).Where(c => c.Name == "Label" && c.Text.Length > 1).Select(c => c.Text).ToList();
        Assert.Contains("Raise my job grade.", rows);
        Assert.True(rows.Count >= 12, "the smith's rows:\n" + string.Join("\n", rows));
        foreach (var row in rows)
        {
            var seen = s.WaitFor(x => View(x) is not null, "the list's bar");
            for (int turn = 0; turn < 20 && !Shown(seen, row); turn++)
            {
                var (x0, y0, x1, y1) = View(seen)!.Value;
                var c = NpcTalk.Row(seen, row)!.Value;
                string wheel = c.Y0 > (y0 + y1) / 2 ? "5" : "4";
                XScreen.Xdotool(s.Display, "mousemove", S((x0 - 200)), S((y0 + y1) / 2), "click", wheel);
                seen = s.WaitFor(x => NpcTalk.Row(x, row) is { } moved && moved.Y0 != c.Y0 || Shown(x, row), row + " moved by the wheel");
            }
            Assert.True(Shown(seen, row), $"{row} never came into the list's view:\n{seen.Text}");
            var r2 = NpcTalk.Row(seen, row)!.Value;
            Assert.True(r2.X0 >= 0 && r2.Y0 >= 0 && r2.X1 <= width && r2.Y1 <= height, $"{row} outside the screen: {r2}");
        }
        var last = s.WaitFor(x => Shown(x, "Raise my job grade."), "the last row in view");
        s.Shoot(last, shots, "2-last-row");
        NpcTalk.ClickRow(s.Display, last, "Raise my job grade.");
        s.Shoot(s.WaitFor(x => x.Controls("JobGradeWnd_Container").Any(), "the job grade window from the last row"), shots, "3-job-grade");
    }

    /// <summary>Two or more NPC names drawn in one place, as the report of that frame says, or null.</summary>
    private static string? Stacked(UiReportFile r)
    {
        var names = HeadTitles.All(r).Where(h => h.StartsWith("npc_", StringComparison.Ordinal))
            .Select(h => (h, at: r.RectOf(h, "Name_Label"))).Where(n => n.at is not null).ToList();
        var same = names.GroupBy(n => n.at).FirstOrDefault(g => g.Count() > 1);
        return same is null ? null : $"frame {r.Frame}: {string.Join(", ", same.Select(n => n.h))} all at {same.Key}";
    }

    /// <summary>The list's scroll bar: it spans the view the rows show in.</summary>
    private static (int, int, int, int)? View(UiReportFile r) => r.RectOf(NpcTalk.Window, "optlist_ScrollBar");

    private static bool Shown(UiReportFile r, string row) =>
        View(r) is var (_, y0, _, y1) && NpcTalk.Row(r, row) is { } c && c.Y0 >= y0 - 2 && c.Y1 <= y1 + 2;

    private static string S(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
