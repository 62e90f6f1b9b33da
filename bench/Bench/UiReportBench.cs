using Client.Desktop;
using Client.Frames;
using Client.Message;
using Client.Quest;
using Engine.Core;

namespace Bench;

/// <summary>
/// The test driver's window report (--ui-report) on the built content, headless: the bag on 60 items
/// and an NPC talk open; first with nothing
/// changing (the report built and found the same), then of a new frame each time (the file written
/// each report, as in the window), then with a label changing too. Each report is built at once (as
/// in a window whose frames come slower than the report's pace). Goal: at most 1 KB a frame.
/// Run: dotnet run -c Release --project bench/Bench -- ui-report (build the content into data/ first).
/// </summary>
public static class UiReportBench
{
    public static void Run(string[] args)
    {
        string repo = BuiltContent.Repo();
        var host = BuiltContent.HeadlessClient(repo);
        BuiltContent.FillBag(60);
        GameFrameMgr.Instance.CreateFrame(GameFrameType.CharacterFrame);
        TGameMessage.Broadcast(GameEventType.Open_Role, new tagOpenRoleEvent(true));
        var talk = (NPCTalkFrame)GameFrameMgr.Instance.CreateFrame(GameFrameType.NPCTalkFrame)!;
        talk.SetCaption("Elder Rowan");
        talk.SetContent("Welcome, traveller. [url=npc:3]The smith[/url] needs iron.");
        talk.AddTalkOption("Tell me about the village.", 1, 0, EOptionType.EOT_ScenarioTalk);
        talk.ShowWnd(true);
        host.RunFrame();

        var file = Path.Combine(Path.GetTempPath(), $"ui-report-bench-{Environment.ProcessId}.txt");
        try
        {
            int n = args.Length > 0 && int.TryParse(args[0], out var v) ? v : 2000;
            // Built every call, as in the window when its frames come slower than the report's pace.
            var report = new UiReport(file, everyMs: 0);
            var (us, bytes) = BuiltContent.Measure(n, report.OnFrame);
            Console.WriteLine($"report, nothing changing: {us:F1} µs, {bytes:F0} B a report (built and found the same)");
            // In the window every report is of a later frame: the frame line changes and the file is written.
            var (fus, fbytes) = BuiltContent.Measure(n, () => { Time.FrameCount++; report.OnFrame(); });
            Console.WriteLine($"report of each new frame: {fus:F1} µs, {fbytes:F0} B a report, written each time "
                + $"({new FileInfo(file).Length} B report; goal <= 1024 B a frame)");
            int k = 0;
            var (cus, cbytes) = BuiltContent.Measure(n, () =>
            {
                Time.FrameCount++;
                talk.SetContent((k++ & 1) == 0 ? "Welcome, traveller." : "Farewell, traveller.");
                report.OnFrame();
            });
            Console.WriteLine($"report of each new frame, a label changing: {cus:F1} µs, {cbytes:F0} B a report");
        }
        finally { File.Delete(file); }
    }
}
