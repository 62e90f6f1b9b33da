using DevServer.World.Simulation;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.Desktop;

/// <summary>
/// The combat hub in the real desktop executable: a player left idle in the town is offered the
/// automatic fight, the prompt is drawn over the scene, and its OK clicked with the real pointer
/// reaches the development server. Pictures go to artifacts/combat-hub-play-through/.
/// </summary>
[Collection(WindowLanes.Two)]
public sealed class CombatHubPlayThroughTests(ITestOutputHelper output) : ClientTest, IDisposable
{
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(180);
    private readonly DesktopSession _session = new(output, Budget);

    [SkippableFact]
    public void An_idle_player_is_offered_the_automatic_fight_and_its_OK_reaches_the_server() => VirtualDisplay.Required(Play);

    private void Play()
    {
        var s = _session;
        // Idle for 4 s (40 ticks) is enough to be asked.
        string shots = s.Start("combat-hub-play-through", rules: new WorldRules { IdleTicks = 40 });
        var serverLines = new List<string>();
        var world = s.WorldServer!.World;
        var log = world.Log;
        world.Log = line => { log(line); lock (serverLines) serverLines.Add(line); };
        s.EnterWorld();

        string minutes = $"({new WorldRules().EscrowMinutes} minutes)";
        var asked = s.WaitFor(r => PromptWindow(r, minutes) is not null, "the automatic-fight prompt");
        string box = PromptWindow(asked, minutes)!;
        var (x0, y0, x1, y1) = asked.RectOf(box, "Content_Label")!.Value;
        s.Shoot(asked, shots, "1-prompt");
        var withBox = XScreen.Capture(s.Display, asked.Width, asked.Height);

        s.ClickOn(asked, box, "enter_Button");
        var after = s.WaitFor(r => PromptWindow(r, minutes) is null, "the prompt closing after OK");
        s.Shoot(after, shots, "2-answered");
        var withoutBox = XScreen.Capture(s.Display, after.Width, after.Height);

        // The prompt's text was drawn: where it stood, the picture changed once it closed.
        int changed = 0, total = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(asked.Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(asked.Width, x1); x++)
            {
                int i = (y * asked.Width + x) * 4;
                total++;
                int difference = Math.Abs(withBox[i] - withoutBox[i]) + Math.Abs(withBox[i + 1] - withoutBox[i + 1])
                    + Math.Abs(withBox[i + 2] - withoutBox[i + 2]);
                if (difference > 48) changed++;
            }
        Assert.True(total > 0 && changed > total / 20, $"the prompt's text area changed in {changed} of {total} pixels when it closed");

        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        bool on;
        while (!(on = Seen(serverLines, "turned the automatic fight on")) && DateTime.UtcNow < deadline) Thread.Sleep(100);
        Assert.True(on, "the server never heard the automatic fight turned on:\n" + string.Join("\n", serverLines.TakeLast(20)));
    }

    private static bool Seen(List<string> lines, string text)
    {
        lock (lines) return lines.Any(l => l.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>The window whose text is the automatic-fight question, or null.</summary>
    private static string? PromptWindow(UiReportFile r, string minutes) =>
        r.Text.Split('\n').Where(l => l.StartsWith("window ", StringComparison.Ordinal)).Select(l => l[7..])
            .FirstOrDefault(w => r.TextOf(w, "Content_Label") is { } t && t.Contains(minutes, StringComparison.Ordinal) && r.Has(w, "enter_Button"));

    public void Dispose() => _session.Dispose();
}
