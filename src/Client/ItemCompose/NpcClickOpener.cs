using System.Globalization;
using System.Text;
using Client.Common;
using Client.Data;
using Client.Frames;
using Client.Message;

namespace Client.ItemCompose;

/// <summary>
/// Until the NPCs talk through their dialogue scripts: a talk with an NPC (a click on it) records it
/// as the talk NPC and opens the service it keeps through the same events a dialogue raises
/// (<c>Open_Shop</c>, <c>ComposeEvent</c>, <c>Open_Storage</c>). The services of each NPC type come from
/// the script folder's "npc_service" table ("NPCID,Service", the services by spaces: shop, repair,
/// storage); an NPC with several opens the next one each time it is talked to again.
/// The dialogue manager replaces this piece: it records the talk NPC and raises the events itself.
/// </summary>
public sealed class NpcClickOpener
{
    public const string ServicePath = "data/local/zhCN/script/npc_service";
    public const string Shop = "shop", Repair = "repair", Storage = "storage";

    private readonly Dictionary<int, string[]> _services = [];
    private int _lastNpc = -1;
    private int _shown;

    public void Initialize()
    {
        _services.Clear();
        _lastNpc = -1;
        Load();
        TGameMessage.AddListener<tagStartNPCTalkEvent>(GameEventType.ChatEvent_NPCTalk, OnTalk);
    }

    public void Destroy() => TGameMessage.RemoveThisAllListener(this);

    /// <summary>The services the NPC type keeps, in the table's order; empty for one it does not name.</summary>
    public IReadOnlyList<string> ServicesOf(int npcType) => _services.TryGetValue(npcType, out var s) ? s : [];

    private void Load()
    {
        if (ResMgr.GetTextAsset(ServicePath, "csv") is not { } asset) return;
        int line = 0;
        foreach (var raw in Encoding.UTF8.GetString(asset.Bytes).TrimStart('\uFEFF').Split('\n'))
        {
            line++;
            var fields = raw.TrimEnd('\r').Split(',');
            if (fields.Length < 2 || !int.TryParse(fields[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int npc)) continue;
            var list = fields[1].Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            var unknown = list.Where(x => x is not (Shop or Repair or Storage)).ToList();
            if (unknown.Count > 0) DataHost.WriteLog(string.Format(CultureInfo.InvariantCulture, "{0} line {1}: unknown service {2}; left out", ServicePath, line, string.Join(" ", unknown)));
            if (!_services.TryAdd(npc, [.. list.Except(unknown)])) DataHost.WriteLog(string.Format(CultureInfo.InvariantCulture, "{0} line {1}: NPC {2} repeated; the first stays", ServicePath, line, npc));
        }
    }

    private void OnTalk(tagStartNPCTalkEvent e)
    {
        NpcServices.Instance.SetTalkNPC(e.globalID, e.typeID);
        var list = ServicesOf(e.typeID);
        _shown = e.globalID == _lastNpc && list.Count > 0 ? (_shown + 1) % list.Count : 0;
        _lastNpc = e.globalID;
        CloseAll();
        if (list.Count == 0) return;
        switch (list[_shown])
        {
            case Shop: TGameMessage.Broadcast(GameEventType.Open_Shop, new tagGameEvent()); break;
            case Repair: TGameMessage.Broadcast(GameEventType.ComposeEvent, new tagNPCcomposeEvent { typeID = EFunctionNPCType.RestoreEquip, globalID = e.globalID }); break;
            case Storage: TGameMessage.Broadcast(GameEventType.Open_Storage, new tagOpenWareEvent { bWalkWare = false }); break;
        }
    }

    // A talk closes every NPC window first, as the dialogue does.
    private static void CloseAll()
    {
        TGameMessage.Broadcast(GameEventType.Close_Compose, new tagGameEvent());
        TGameMessage.Broadcast(GameEventType.Close_Shop, new tagGameEvent());
        if (GameFrameMgr.Instance.GetFrame(GameFrameType.StorageFrame) != null) TGameMessage.Broadcast(GameEventType.Close_Storage, new tagGameEvent());
    }
}
