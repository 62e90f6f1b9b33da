using Client.Frames;
using Client.Message;

namespace Bench;

/// <summary>
/// Headless frames with the windows a player keeps open in the world, on the built content: the
/// character window with the bag on 60 items, the skills window and the quest log, the UI's draw
/// lists built as in the window. Goal: 0 B a frame.
/// Run: dotnet run -c Release --project bench/Bench -- world-windows (build the content into data/ first;
/// ALLOC_PROBE=1 names what allocates).
/// </summary>
public static class WorldWindowsBench
{
    public static void Run(string[] args)
    {
        string repo = BuiltContent.Repo();
        var host = BuiltContent.HeadlessClient(repo, drawLists: true);
        BuiltContent.FillBag(60);
        GameFrameMgr.Instance.CreateFrame(GameFrameType.CharacterFrame);
        TGameMessage.Broadcast(GameEventType.Open_Role, new tagOpenRoleEvent(true));
        GameFrameMgr.Instance.CreateFrame(GameFrameType.MagicFrame);
        TGameMessage.Broadcast(GameEventType.Open_Magic, new tagMagicFrameEvent());
        var log = GameFrameMgr.Instance.CreateFrame(GameFrameType.QuestMainFrame);
        log?.ShowWnd(true);
        host.RunFrame();
        var open = new[] { GameFrameType.CharacterFrame, GameFrameType.MagicFrame, GameFrameType.QuestMainFrame }
            .Select(t => $"{t} {(GameFrameMgr.Instance.GetFrame(t)?.IsVisible() == true ? "open" : "not open")}");
        Console.WriteLine(string.Join(", ", open));
        int n = args.Length > 0 && int.TryParse(args[0], out var v) ? v : 2000;
        for (int i = 0; i < 200; i++) host.RunFrame();
        AllocProbe.Reset();
        var (us, bytes) = BuiltContent.Measure(n, host.RunFrame);
        Console.WriteLine($"a frame with the bag, skills and quest log open: {us / 1000:F3} ms, {bytes:F0} B a frame (goal 0 B)");
    }
}
