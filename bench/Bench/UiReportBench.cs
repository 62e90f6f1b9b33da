using Client;
using Client.Desktop;
using Client.Frames;
using Client.Item;
using Client.Message;
using Client.Net;
using Client.Quest;
using Engine.Core;

namespace Bench;

/// <summary>
/// The test driver's window report (--ui-report) on the built content, headless: the bag on 60 items
/// and an NPC talk open, one report every five frames as the client makes it; first with nothing
/// changing (the report built and found the same), then with a label changing every frame (the file
/// written each report). Goal: at most 1 KB a frame.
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
            var report = new UiReport(file);
            int n = args.Length > 0 && int.TryParse(args[0], out var v) ? v : 2000;
            var (us, bytes) = BuiltContent.Measure(n, report.OnFrame);
            Console.WriteLine($"report, nothing changing: {us:F1} µs, {bytes:F0} B a frame ({new FileInfo(file).Length} B report; goal <= 1024 B a frame)");
            int k = 0;
            var (cus, cbytes) = BuiltContent.Measure(n, () => { talk.SetContent((k++ & 1) == 0 ? "Welcome, traveller." : "Farewell, traveller."); report.OnFrame(); });
            Console.WriteLine($"report, a label changing every frame: {cus:F1} µs, {cbytes:F0} B a frame (a write every fifth frame)");
        }
        finally { File.Delete(file); }
    }
}
