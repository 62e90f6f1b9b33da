using DevServer.World.Chat;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.Desktop;

/// <summary>
/// The chat's emotions and the server's notices in the real desktop executable: the chat box's
/// emotion button opens the picker, an emotion clicked goes into the input, Return sends it and the
/// chat line draws it as its picture; a notice the server posts runs across the top of the screen.
/// Pictures go to artifacts/emotion-notice-play-through-WxH/.
/// </summary>
[Collection(WindowLanes.Two)]
public sealed class EmotionNoticePlayThroughTests(ITestOutputHelper output) : ClientTest, IDisposable
{
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(200);
    private readonly DesktopSession _session = new(output, Budget);
    private const string Box = "ChatArea_Container", History = "showChat_Text", HistoryArea = "showChat_Label", Picker = "EmoWnd_Container",
        Marquee = "RunHorse_Container";
    private const string Notice = "The realm restarts at dawn";

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void An_emotion_shows_in_the_chat_line_as_its_picture_and_a_notice_runs_across_the_top(int width, int height) =>
        VirtualDisplay.Required(() => Play(width, height));

    private void Play(int width, int height)
    {
        var s = _session;
        s.Size = $"{width}x{height}";
        string shots = s.Start($"emotion-notice-play-through-{width}x{height}", width, height);
        var world = s.WorldServer!.World;
        var town = s.EnterWorld();
        var box = s.WaitFor(r => r.Has(Box, "chatEmotion_Button") && r.Has(Box, HistoryArea), "the chat box with its emotion button");
        int before = Smiles(box);

        s.ClickOn(box, Box, "chatEmotion_Button");
        var picker = s.WaitFor(r => r.Has(Picker, "emo1") && r.Has(Picker, "emo33"), "the emotion picker with its 33 emotions");
        s.Shoot(picker, shots, "1-picker");
        s.ClickOn(picker, Picker, "emo1");
        // The emotion's code is in the input once the click has been taken in; Return sends it.
        s.AfterFrames(3, "the emotion's click taken in");
        XScreen.Key(s.Display, "Return");
        var said = s.WaitFor(r => r.TextOf(Box, History) is { } t && t.Contains("[#emo01]"), "the emotion's line in the chat box");
        // The picture is the emotion's yellow face: the history holds its colour where it held none.
        s.Shoot(said, shots, "2-emotion-in-chat");
        int after = Smiles(said);
        output.WriteLine($"emotion colour in the history: {before} before, {after} after");
        Assert.True(after - before > 15, $"the chat line shows no picture of the emotion ({before} pixels of its colour before, {after} after)");

        // A server notice: the marquee along the top, moving.
        world.Areas.OfType<ChatArea>().Single().PostNotice(Notice);
        var first = s.WaitFor(r => r.TextOf(Marquee, "sclricheditbox_Label") is { } t && t.Contains(Notice), "the notice on the marquee");
        var (x0, y0, _, y1) = first.RectOf(Marquee, "sclricheditbox_Label")!.Value;
        Assert.True(y1 < height / 4, $"the marquee is not at the top: its label spans y {y0} to {y1} of {height}");
        var moved = s.WaitFor(r => r.RectOf(Marquee, "sclricheditbox_Label") is { } m && Math.Abs(m.Item1 - x0) > 20, "the notice running across the marquee");
        s.Shoot(moved, shots, "3-notice");
        _ = town;
    }

    // Pixels of the emotion's face colour (ffd040, under the panel's shade) in the history's rectangle.
    private int Smiles(UiReportFile report)
    {
        // The history's whole area: its label is listed only while it holds text.
        var (x0, y0, x1, y1) = report.RectOf(Box, HistoryArea)!.Value;
        int w = report.Width, h = report.Height;
        var rgba = XScreen.Capture(_session.Display, w, h);
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(h, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(w, x1); x++)
            {
                int i = (y * w + x) * 4;
                int r = rgba[i], g = rgba[i + 1], b = rgba[i + 2];
                // The face's yellow, dimmed by the history's panel: red high, green a little below it, little blue.
                if (r > 140 && g * 100 > r * 70 && g * 100 < r * 92 && b * 100 < r * 45) n++;
            }
        return n;
    }

    public void Dispose() => _session.Dispose();
}
