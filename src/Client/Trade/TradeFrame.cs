using Client.Audio;
using Client.CombatSys;
using Client.Data;
using Client.Frames;
using Client.Message;
using Client.Net;
using Client.Roles;
using Client.UI;

namespace Client.Trade;

/// <summary>
/// The exchange between players up to its window and after it: asking the player on the target
/// portrait, the answer box for a request (refused by itself after a minute, or at once when the
/// player takes no trade requests), opening the exchange window when the server opens the exchange and
/// closing it when the server cancels or finishes it, and the texts of the exchange's result codes.
/// A standing window of the world without a face. The NPC shop's opening and closing belong to the
/// NPC services (<see cref="ItemCompose.NpcServices"/>); this window hides the VIP shop on its close.
/// </summary>
public sealed class TradeFrame : GameFrame
{
    /// <summary>How long the player has to answer a request (ms).</summary>
    public const int MAX_EXCHANGE_REQTIME = 60000;
    public const int KeyAsk = 1, KeyAccept = 2, KeyRefuse = 5;

    /// <summary>The deadline of the open request box (<see cref="Common.Tools.RunTicks"/>); -1 with none.</summary>
    public int m_dwReqTime = -1;
    /// <summary>The role whose request is being answered; -1 before any.</summary>
    public int m_dwTargetID = -1;

    public override void Initialize()
    {
        TNetMessage.AddListener<tagNS_ExchangeReq>(ServerMessage.SM_REQUESTEXCHANGE, OnNetExchangeReq);
        TNetMessage.AddListener<tagNS_ExchangeReqRes>(ServerMessage.SM_OPENEXCHANGE, OnNetExchangeReqRes);
        TNetMessage.AddListener<tagNS_ExchangeCancel>(ServerMessage.SM_HIDEEXCHANGE, OnNetExchangeCancel);
        TNetMessage.AddListener<tagNS_ExchangeFinish>(ServerMessage.SM_FINISHEXCHANGE, OnNetExchangeFinish);
        TGameMessage.AddListener<tagGameEvent>(GameEventType.Close_VipShop, OnEventCloseVipShop);
        TGameMessage.AddListener<tagFollowRoleEvent>(GameEventType.TargetEvent_ReqTrade, OnEventReqTrade);
        TGameMessage.AddListener<tagMsgBoxEvent>(GameEventType.MBCB_ExchangeReqCheck, OnEventReqReply);
    }

    public override void Destroy()
    {
        base.Destroy();
        TNetMessage.RemoveThisAllListener(this);
        TGameMessage.RemoveThisAllListener(this);
    }

    /// <summary>Never an open window: it takes no Escape and counts for nothing.</summary>
    public override bool IsVisible() => false;

    public override bool EscCancel() => false;

    /// <summary>A request nobody answered in time is refused as unanswered, and its box closes.</summary>
    public override void Update()
    {
        base.Update();
        if (m_dwReqTime < 0 || Common.Tools.RunTicks <= m_dwReqTime) return;
        if (!GameFrameMgr.Instance.GetObj(GameMsgFrameType.ExchangeRequest)) return;
        GameFrameMgr.Instance.KillObj(GameMsgFrameType.ExchangeRequest);
        SocketInstance.Instance.SendSerialize(new tagNC_ExchangeReqRes { dwErrorCode = EExchangeState.E_Exchange_NotAnswer, dwDstID = m_dwTargetID });
        m_dwReqTime = -1;
    }

    private static void SendClick(int key, int clickedId) =>
        SocketInstance.Instance.SendSerialize(new tagNC_Click { Window = WindowClass.WINDOW_EXCHANGE, Key = key, ClickedId = clickedId });

    private void OnEventReqTrade(tagFollowRoleEvent e)
    {
        var roles = RoleMgr.Instance;
        if (e.TargetRoleID == roles.LocalPlayerID) return;
        if (roles.IsOutValidDist(e.TargetRoleID))
        {
            ShowExchangeErrorMsg(EExchangeState.E_Exchange_OutOfRange, false);
            return;
        }
        SendClick(KeyAsk, e.TargetRoleID);
    }

    private void OnNetExchangeReq(tagNS_ExchangeReq cmd)
    {
        var lp = RoleMgr.Instance.LocalPlayer;
        if (lp is null || !lp.PersonalSet.GetPersonal(TPersonalState.bAcceptTradeRequest))
        {
            m_dwTargetID = cmd.dwSrcID;
            Answer(MsgBoxFlag.Cancel);
            return;
        }
        if (cmd.dwSrcID == lp.ID) return;
        m_dwTargetID = cmd.dwSrcID;
        m_dwReqTime = Common.Tools.RunTicks + MAX_EXCHANGE_REQTIME;
        string name = ChatMarkup.EscapePlayerText(RoleMgr.Instance.FindRole(cmd.dwSrcID, false, false)?.RoleName ?? "");
        var table = StringTable.Instance;
        GameFrameMgr.Instance.CreateObj<MsgBox>(GameMsgFrameType.ExchangeRequest).Initialize(new MsgBoxParams
        {
            szCaption = table["Exchange_ReqCheck_Title"], szText = Format(table["Exchange_ReqCheck"], name), szEvent = GameEventType.MBCB_ExchangeReqCheck,
        });
    }

    private void OnEventReqReply(tagMsgBoxEvent e) => Answer(e.eResult);

    private void Answer(MsgBoxFlag result)
    {
        int key = KeyRefuse;
        if (result == MsgBoxFlag.OK)
        {
            key = KeyAccept;
            if (RoleMgr.Instance.IsOutValidDist(m_dwTargetID))
            {
                key = KeyRefuse;
                ShowExchangeErrorMsg(EExchangeState.E_Exchange_OutOfRange, false);
            }
        }
        SendClick(key, m_dwTargetID);
        m_dwReqTime = -1;
    }

    private void OnNetExchangeReqRes(tagNS_ExchangeReqRes cmd)
    {
        int me = RoleMgr.Instance.LocalPlayerID;
        int partner;
        if (cmd.dwSrcID == me) partner = cmd.dwDstID;
        else if (cmd.dwDstID == me) partner = cmd.dwSrcID;
        else return;
        if (cmd.dwErrorCode != EExchangeState.E_Success)
        {
            ShowExchangeErrorMsg(cmd.dwErrorCode, false);
            return;
        }
        OpenPlayerTrade(partner);
    }

    private void OnNetExchangeCancel(tagNS_ExchangeCancel cmd)
    {
        CombatSysUtil.ShowScreenCenterMsg(StringTable.Instance["Exchange_Cancel"]);
        ClosePlayerTrade();
    }

    private void OnNetExchangeFinish(tagNS_ExchangeFinish cmd)
    {
        if (cmd.dwErrorCode != EExchangeState.E_Success)
        {
            CombatSysUtil.ShowScreenCenterMsg(StringTable.Instance["Exchange_Failed"]);
            ShowExchangeErrorMsg(cmd.dwErrorCode, cmd.dwFailedRoleID != RoleMgr.Instance.LocalPlayerID);
        }
        else
        {
            CombatSysUtil.ShowScreenCenterMsg(StringTable.Instance["Exchange_Finish"]);
            AudioSys.Instance.Play2DSound("trade", 1f);
        }
        if (cmd.dwErrorCode == EExchangeState.E_Exchange_NotEnough_BagSpace) UnlockPlayerTrade();
        else ClosePlayerTrade();
    }

    private void OnEventCloseVipShop(tagGameEvent e)
    {
        if (GameFrameMgr.Instance.GetFrame(GameFrameType.VipShopFrame) is { } shop && shop.IsVisible()) shop.ShowWnd(false);
    }

    /// <summary>Opens (or finds) the exchange window and gives it the partner.</summary>
    public static void OpenPlayerTrade(int dwTargetID)
    {
        if (GameFrameMgr.Instance.CreateFrame(GameFrameType.PlayerTradeFrame) is PlayerTradeFrame frame) frame.SetTargetPlayerID(dwTargetID);
    }

    /// <summary>Queues the exchange window for destruction and closes a request box left open, unanswered.</summary>
    public static void ClosePlayerTrade()
    {
        var mgr = GameFrameMgr.Instance;
        if (mgr.GetFrame(GameFrameType.PlayerTradeFrame) is not null) mgr.AddToDestroyList(GameFrameType.PlayerTradeFrame);
        if (mgr.GetObj(GameMsgFrameType.ExchangeRequest)) mgr.KillObj(GameMsgFrameType.ExchangeRequest);
    }

    /// <summary>Both lock marks off (a finish that failed for bag space leaves the window open).</summary>
    public static void UnlockPlayerTrade()
    {
        if (GameFrameMgr.Instance.GetFrame(GameFrameType.PlayerTradeFrame) is not PlayerTradeFrame frame) return;
        frame.LockDstControl(false);
        frame.LockSrcControl(false);
    }

    /// <summary>
    /// The screen-centre text of a result code, keyed by the code's member name ("ExchangeErrorMsg" +
    /// name); codes outside 1-11 show nothing. A failure of the partner's is shown inside "Exchange_TargetError".
    /// </summary>
    public static void ShowExchangeErrorMsg(EExchangeState dwErrorCode, bool bNotMine)
    {
        if (dwErrorCode < EExchangeState.E_Exchange_Refuse || dwErrorCode > EExchangeState.E_Exchange_NotAnswer) return;
        var table = StringTable.Instance;
        string text = table["ExchangeErrorMsg" + dwErrorCode];
        CombatSysUtil.ShowScreenCenterMsg(bNotMine ? Format(table["Exchange_TargetError"], text) : text);
    }

    private static string Format(string format, string arg)
    {
        try { return string.Format(System.Globalization.CultureInfo.InvariantCulture, format, arg); }
        catch (FormatException) { return format; }
    }
}
