using Client;
using Client.Frames;
using Client.Item;
using Client.Message;
using Client.Net;
using Engine.Core;

namespace Bench;

/// <summary>
/// The bag on the built content: one headless frame with the character window open on 60 items
/// (goal under 0.5 ms and 0 B), and the item manager applying 1,000 item messages (each read off
/// the wire, put into the bag and announced to the open window, which redraws its slot).
/// Run: dotnet run -c Release --project bench/Bench -- items (build the content into data/ first).
/// </summary>
public static class ItemBench
{
    public static void Run(string[] args)
    {
        string repo = BuiltContent.Repo();
        ClientContext.Reset();
        var host = EngineHost.CreateHeadless(out _, out _);
        BuiltContent.LoadUiAndTables(repo);
        ItemMgr.Instance.Initialize();

        int[] types = [1001, 1101, 1102, 1201, 1301, 1401, 1501, 1601, 1701, 1202];
        var messages = new List<tagNS_ItemAdd>();
        for (int i = 0; i < 1000; i++)
            messages.Add(new tagNS_ItemAdd
            {
                Item = new UserItemData
                {
                    Serial = 1 + i, Index = (byte)(i % 60), TypeID = types[i % types.Length], Count = 1 + i % 20, Quality = (EItemQuality)(1 + i % 7),
                },
            });
        foreach (var m in messages.Take(60)) SocketInstance.Instance.TestServerMessage(ServerMessage.SM_HAVEITEM, m);
        var frame = GameFrameMgr.Instance.CreateFrame(GameFrameType.CharacterFrame) as CharacterFrame
            ?? throw new InvalidOperationException("the character window was not built: build the content into data/ first");
        TGameMessage.Broadcast(GameEventType.Open_Role, new tagOpenRoleEvent(true));
        if (!frame.IsVisible() || ItemMgr.Instance.Pocket.Size != 60) throw new InvalidOperationException("the bag did not open on 60 items");

        int n = args.Length > 0 && int.TryParse(args[0], out var v) ? v : 2000;
        var (us, bytes) = BuiltContent.Measure(n, host.RunFrame);
        Console.WriteLine($"one frame with the bag open on 60 items: {us / 1000:F3} ms, {bytes:F0} B per frame (goal < 0.5 ms, 0 B)");

        // Each round feeds the same 1,000 received packets (bytes as the wire brings them) through the dispatcher.
        var packets = messages.Select(m =>
        {
            var w = new InputStream(ProtocolConstants.MaxPacketSize);
            BinarySerialize.Serialize(w, (object)m);
            return w.Buffer[..w.Length];
        }).ToArray();
        var reader = new OutputStream(packets[0]);
        var (mus, mbytes) = BuiltContent.Measure(20, () =>
        {
            foreach (var p in packets)
            {
                reader.Set(p);
                TNetMessage.Dispatch(ServerMessage.SM_HAVEITEM, reader);
            }
        });
        Console.WriteLine($"1,000 item messages applied: {mus / 1000:F2} ms, {mbytes / 1000:F0} B per message (with the open window's redraws)");
    }
}
