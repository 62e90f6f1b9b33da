using Client.Frames;
using Client.Quest;

namespace Bench;

/// <summary>
/// UI rows and labels on the built content, headless: an NPC dialogue on the open talk window (its
/// options cleared, caption, text and three option rows set, and the frame that shows them), and
/// making the character window (every label of it laid out for its first text).
/// Goals: a talk at most 50 µs and 8 KB; a label allocates for its text, not for 64 glyphs up front.
/// Run: dotnet run -c Release --project bench/Bench -- npc-talk (build the content into data/ first).
/// </summary>
public static class NpcTalkBench
{
    public static void Run(string[] args)
    {
        string repo = BuiltContent.Repo();
        var host = BuiltContent.HeadlessClient(repo);
        var talk = GameFrameMgr.Instance.CreateFrame(GameFrameType.NPCTalkFrame) as NPCTalkFrame
            ?? throw new InvalidOperationException("the talk window was not built: build the content into data/ first");
        talk.ShowWnd(true);
        int n = args.Length > 0 && int.TryParse(args[0], out var v) ? v : 2000;
        int k = 0;
        void Talk()
        {
            talk.ClearOptions();
            talk.SetCaption("Elder Rowan");
            talk.SetContent("Welcome, traveller. The wolves have come down from the ridge again; [url=npc:3]the smith[/url] needs iron.");
            talk.AddTalkOption("Tell me about the village.", 1, k & 3, EOptionType.EOT_ScenarioTalk);
            talk.AddTalkOption("What news from the ridge?", 2, 0, EOptionType.EOT_ScenarioTalk);
            talk.AddTalkOption("Farewell.", 3, 0, EOptionType.EOT_ScenarioTalk);
            host.RunFrame();
            k++;
        }
        Talk();
        if (talk.OptionTexts.Count() != 3) throw new InvalidOperationException("the talk did not show its three rows");
        var (us, bytes) = BuiltContent.Measure(n, Talk);
        Console.WriteLine($"an NPC talk of three options and its frame: {us:F1} µs, {bytes:F0} B per talk (goal <= 50 µs, <= 8192 B)");

        // The character window made and put away again, as its first opening makes it.
        var (cus, cbytes) = BuiltContent.Measure(Math.Max(4, n / 100), () =>
        {
            var frame = GameFrameMgr.Instance.CreateFrame(GameFrameType.CharacterFrame);
            host.RunFrame();
            GameFrameMgr.Instance.DestroyNow(GameFrameType.CharacterFrame);
            host.RunFrame();
        });
        Console.WriteLine($"the character window made, shown a frame and destroyed: {cus / 1000:F2} ms, {cbytes / 1048576:F2} MB");
    }
}
