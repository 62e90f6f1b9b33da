using Client.Frames;
using Client.Item;
using Client.Message;
using Client.Net;

namespace Client.ItemCompose;

/// <summary>
/// The NPC the player is talking to and the openers of the windows that serve at it: the shop opens
/// on <c>Open_Shop</c> and hides on <c>Close_Shop</c>; the warehouse opens on <c>Open_Storage</c> (the
/// first time also asking the server for its contents) and closes on <c>Close_Storage</c> (telling the
/// server). The crafting windows open through <see cref="ComposeMgr"/>. A world manager.
/// </summary>
public sealed class NpcServices
{
    public static NpcServices Instance => World.WorldSession.Current.NpcServices ??= new NpcServices();

    private bool m_bInitStorege;

    /// <summary>The role id of the NPC the player talks to (the quest manager's talk NPC); -1 for none.</summary>
    public int TalkNPCGlobalID => Quest.QuestMgr.Instance.GetTalkNPCGlobalID();

    /// <summary>The type id of the NPC the player talks to; -1 for none.</summary>
    public int TalkNPCTypeID => Quest.QuestMgr.Instance.GetTalkNPCTypeID();

    public void Initialize()
    {
        m_bInitStorege = false;
        TGameMessage.AddListener<tagGameEvent>(GameEventType.Open_Shop, _ => OnOpenShop());
        TGameMessage.AddListener<tagGameEvent>(GameEventType.Close_Shop, _ => OnCloseShop());
        TGameMessage.AddListener<tagOpenWareEvent>(GameEventType.Open_Storage, OnOpenWare);
        TGameMessage.AddListener<tagGameEvent>(GameEventType.Close_Storage, _ => OnCloseWare());
    }

    public void Destroy()
    {
        TGameMessage.RemoveThisAllListener(this);
    }

    /// <summary>
    /// The service windows take their items from the bag: it opens beside them (under them, since
    /// they are shown after it).
    /// </summary>
    public static void OpenBag() => TGameMessage.Broadcast(GameEventType.Open_Role, new tagOpenRoleEvent(false));

    private void OnOpenShop()
    {
        OpenBag();
        var mgr = GameFrameMgr.Instance;
        var frame = mgr.GetFrame(GameFrameType.ShopShelfFrame) ?? mgr.CreateFrame(GameFrameType.ShopShelfFrame);
        frame?.ShowWnd(true);
    }

    private void OnCloseShop()
    {
        // The shop stays alive, hidden, until the world closes.
        if (GameFrameMgr.Instance.GetFrame(GameFrameType.ShopShelfFrame) is { } frame && frame.IsVisible()) frame.ShowWnd(false);
    }

    private void OnOpenWare(tagOpenWareEvent e)
    {
        OpenBag();
        var mgr = GameFrameMgr.Instance;
        if ((mgr.GetFrame(GameFrameType.StorageFrame) ?? mgr.CreateFrame(GameFrameType.StorageFrame)) is not StorageFrame frame) return;
        frame.SetWalkWareEnable(e.bWalkWare);
        frame.ShowWnd(true);
        if (m_bInitStorege) return;
        m_bInitStorege = true;
        // The capacity stays what the server said (its warehouse window message); only the contents are asked for.
        SocketInstance.Instance.SendSerialize(new tagNC_DBLClick { Window = WindowClass.WINDOW_ITEMLOG });
    }

    private void OnCloseWare()
    {
        var mgr = GameFrameMgr.Instance;
        if (mgr.GetFrame(GameFrameType.StorageFrame) is not null) mgr.AddToDestroyList(GameFrameType.StorageFrame);
        // Said whether the window was there or not: the server may hold the warehouse open for a window the client never made.
        SocketInstance.Instance.SendSerialize(new tagNS_WinConfirm { Window = WindowClass.WINDOW_ITEMLOG });
    }
}
