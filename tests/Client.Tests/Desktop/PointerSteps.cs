using System.Globalization;
using TestSupport;

namespace Client.Tests.Desktop;

/// <summary>
/// Pointer gestures of the play-throughs that are made again until the window answers: a click or a
/// press that a busy frame swallows leaves the condition false, so it is repeated a few times.
/// </summary>
internal static class PointerSteps
{
    private static string S(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Acts on the centre of the rectangle until the condition holds (a gesture a busy frame swallows is made again).</summary>
    public static UiReportFile Until(
        DesktopSession s, Func<UiReportFile, (int, int, int, int)?> where, Action<int, int> act, Func<UiReportFile, bool> done, string what) =>
        Until(s, where, act, done, what, what);

    /// <summary>Acts on the control until the condition holds (a gesture a busy frame swallows is made again).</summary>
    public static UiReportFile Until(DesktopSession s, string window, string control, Action<int, int> act, Func<UiReportFile, bool> done, string what) =>
        Until(s, r => r.RectOf(window, control), act, done, what + ": " + control, what);

    /// <summary>Clicks the control until the condition holds.</summary>
    public static UiReportFile ClickUntil(DesktopSession s, string window, string control, Func<UiReportFile, bool> done, string what) =>
        Until(s, window, control, (x, y) => XScreen.Click(s.Display, x, y), done, what);

    // A long press: on a bag slot the bag hands the item to the frontmost window.
    public static void Hold(DesktopSession s, int x, int y, double seconds = 1.2) =>
        XScreen.Xdotool(s.Display, "mousemove", S(x), S(y), "sleep", "0.2", "mousedown", "1",
            "sleep", seconds.ToString(CultureInfo.InvariantCulture), "mouseup", "1");

    /// <summary>Escape until the condition holds (the windows it closes are gone), at most eight times.</summary>
    public static void EscapeUntil(DesktopSession s, Func<UiReportFile, bool> closed)
    {
        for (int i = 0; i < 8; i++)
        {
            var r = s.WaitFor(_ => true, "the report");
            if (closed(r)) return;
            XScreen.Key(s.Display, "Escape");
            s.TryWaitFor(closed, TimeSpan.FromSeconds(5));
        }
    }

    private static UiReportFile Until(DesktopSession s, Func<UiReportFile, (int, int, int, int)?> where, Action<int, int> act, Func<UiReportFile, bool> done,
        string shown, string what)
    {
        for (int i = 0; i < 4; i++)
        {
            var r = s.WaitFor(x => where(x) is not null || done(x), shown);
            if (done(r)) return r;
            var (x0, y0, x1, y1) = where(r)!.Value;
            act((x0 + x1) / 2, (y0 + y1) / 2);
            if (s.TryWaitFor(done, TimeSpan.FromSeconds(8)) is { } ok) return ok;
        }
        return s.WaitFor(done, what);
    }
}
