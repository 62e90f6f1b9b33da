using Client.Data;
using Client.Frames;
using Client.Message;
using Client.Net;

namespace Client.Item;

/// <summary>
/// One container of the local player's items, keyed by serial and placed at each item's own
/// position: the searches the windows need, pages, and the bag's automatic sort, which is computed
/// here and sent to the server as a new order.
/// </summary>
public sealed class ItemContainer : Container<int, UserItem>
{
    private readonly EItemConType m_eConType;
    private readonly int m_nPageSize;
    private bool m_bSettle;
    // The order a pending sort asked for; kept off the items' records until the server accepts it.
    private readonly List<tagItemOrder> m_pendingOrder = [];
    private readonly List<UserItem> m_sortScratch = [];

    public ItemContainer() { }

    public ItemContainer(EItemConType aType, int aMaxSize, short aPageSize)
    {
        m_eConType = aType;
        MaxSize = aMaxSize;
        m_nPageSize = aPageSize;
    }

    public EItemConType ConType => m_eConType;
    public int PageSize => m_nPageSize;
    /// <summary>A sort request is out and unanswered.</summary>
    public bool Settling => m_bSettle;
    /// <summary>The order the pending sort asked for (empty when none is pending).</summary>
    public IReadOnlyList<tagItemOrder> PendingOrder => m_pendingOrder;

    public override short GetPos(UserItem value) => (short)value.Position;

    public override int GetKey(UserItem value) => value.SerialId;

    /// <summary>Locks the container and marks every item busy.</summary>
    public override void Lock()
    {
        base.Lock();
        foreach (var i in m_mapPos.Values) i.SetOperable(false);
    }

    /// <summary>The sum of the counts of that type.</summary>
    public int GetCount(int aTypeID)
    {
        int n = 0;
        foreach (var i in m_mapPos.Values) if (i.TypeID == aTypeID) n += i.Count;
        return n;
    }

    /// <summary>The count of the first stack met with that display name (one stack, not a sum); 0 when none.</summary>
    public int GetCount(string name)
    {
        foreach (var i in m_mapPos.Values) if (i.GetName() == name) return i.Count;
        return 0;
    }

    /// <summary>The position of the smallest stack of that type; -1 when none.</summary>
    public int GetItemPosition(int aTypeID)
    {
        UserItem? best = null;
        foreach (var i in m_mapPos.Values)
            if (i.TypeID == aTypeID && (best is null || i.Count < best.Count)) best = i;
        return best?.Position ?? -1;
    }

    public UserItem? GetItemTypeID(int aTypeID) => GetValue(GetItemPosition(aTypeID));

    /// <summary>An item of that type at a position other than the one given.</summary>
    public UserItem? GetOtherPosition(int aTypeID, int aPosition)
    {
        foreach (var i in m_mapPos.Values) if (i.TypeID == aTypeID && i.Position != aPosition) return i;
        return null;
    }

    public UserItem? Find(int type1, int type2, int type3)
    {
        foreach (var i in m_mapPos.Values) if (i.TypeID == type1 || i.TypeID == type2 || i.TypeID == type3) return i;
        return null;
    }

    public List<UserItem> GetItem(EItemKind kind)
    {
        var list = new List<UserItem>();
        foreach (var i in m_mapPos.Values) if (i.Proto is { } p && p.Kind == kind) list.Add(i);
        return list;
    }

    public UserItem? GetItem(int aSerialID) => GetValue(GetPos(aSerialID));

    /// <summary>The position of that serial; -1 when not held.</summary>
    public int GetPos(int aSerialID) => FindPosition(aSerialID);

    public int GetContainerItemCount()
    {
        int n = 0;
        foreach (var i in m_mapPos.Values) n += i.Count;
        return n;
    }

    public int GetFirst(int page)
    {
        int first = page * m_nPageSize;
        return first < MaxSize ? first : -1;
    }

    public int GetLast(int page) => Math.Min((page + 1) * m_nPageSize - 1, MaxSize - 1);

    /// <summary>The first free position of the page; -1 when none or the page lies beyond the capacity.</summary>
    public int GetBlank(int page)
    {
        int first = page * m_nPageSize;
        if (first >= MaxSize || first == -1) return -1;
        int last = GetLast(page);
        if (last == -1) return -1;
        for (int p = first; p <= last; p++) if (!m_mapPos.ContainsKey(p)) return p;
        return -1;
    }

    private static int Weight(UserItem i) => (int)(i.Proto?.Kind ?? 0) * 10000 + (i.Proto?.Index ?? i.TypeID);

    public static int CalcItemWeightSort(UserItem a, UserItem b) => Weight(a).CompareTo(Weight(b));

    /// <summary>
    /// Sorts the container by kind and type and asks the server for the new order. Every item is busy
    /// until the answer; the new positions stay with the request and reach the items only through the
    /// item messages that follow an accepted sort, so a refused sort leaves every record as it was.
    /// </summary>
    public void AutoSettle()
    {
        if (m_bSettle) { SettleBox("AutoSettle1"); return; }
        foreach (var i in m_mapPos.Values)
            if (!i.IsOperable) { SettleBox("AutoSettle2"); return; }
        if (m_mapPos.Count == 0) return;
        m_sortScratch.Clear();
        foreach (var i in m_mapPos.Values)
        {
            i.SetOperable(false);
            m_sortScratch.Add(i);
        }
        m_sortScratch.Sort(CalcItemWeightSort);
        var cmd = new tagNC_ItemReorder { eContainerType = m_eConType };
        m_pendingOrder.Clear();
        for (int p = 0; p < m_sortScratch.Count; p++)
        {
            var order = new tagItemOrder { gid = m_sortScratch[p].SerialId, position = (byte)p };
            cmd.byData.Add(order);
            m_pendingOrder.Add(order);
        }
        m_sortScratch.Clear();
        SocketInstance.Instance.SendSerialize(cmd);
        m_bSettle = true;
    }

    /// <summary>The sort's answer was handled: the container is idle and every item operable again.</summary>
    public void AutoSettleEnd()
    {
        m_bSettle = false;
        m_pendingOrder.Clear();
        foreach (var i in m_mapPos.Values) i.SetOperable(true);
    }

    private static void SettleBox(string key)
    {
        var box = GameFrameMgr.Instance.CreateObj<MsgBox>(GameMsgFrameType.AutoSettle);
        box.Initialize(new MsgBoxParams { szText = StringTable.Instance[key], szEvent = GameEventType.MsgBoxEvent });
    }
}
