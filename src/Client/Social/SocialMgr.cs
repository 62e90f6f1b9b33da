/*
 * Keeps pSelfData in step with the server and takes the client's relation requests. Initialize
 * adds the listeners, then asks for the full list; from then on the OnNS_ handlers change
 * pSelfData and most of them refresh SocialFrame if it shows the list concerned. AddFriend and
 * AddBlack check a request and Click sends it, but nothing is stored until the server's message
 * comes back. Friend requests, login notices and ride-along invitations hold waiting state here:
 * OnRoleGetName finishes requests and notices that wait for a name, and Update handles the
 * invitations, one at a time.
 */
using System.Globalization;
using System.Numerics;
using Client.Audio;
using Client.Common;
using Client.Data;
using Client.Frames;
using Client.Hud;
using Client.Message;
using Client.Net;
using Client.Platform;
using Client.Roles;
using Client.UI;

namespace Client.Social;

/// <summary>
/// The friend and black lists as the server keeps them: asked for on entering the world, followed as
/// the server changes them, the player's requests (add, black-list, delete, answer a friend request)
/// checked and sent as clicks on the relation window, friends' logins and logouts told in the chat,
/// and the ride-along invitation answered. Names not cached yet never block: the request box, the
/// notices and the invitation wait for the name cache's answer.
/// </summary>
public sealed class SocialMgr : ISocialLists
{
    public static SocialMgr Instance => Client.World.WorldSession.Current.SocialMgr ??= new SocialMgr();

    /// <summary>How long the player has to answer a ride-along invitation, in milliseconds.</summary>
    public const int G_InviteChoiceTime = 60000;
    /// <summary>Beyond this distance from the inviter a ride-along invitation lapses.</summary>
    public const float InviteReach = 100f;

    /// <summary>
    /// Click sends these in tagNC_Click.Key, so the numbers are agreed with the server and cannot
    /// be changed on this side alone.
    /// </summary>
    public const int KeyList = 0, KeyAddFriend = 1, KeyAccept = 2, KeyAddBlack = 3, KeyDelete = 4, KeyRefuse = 5;

    public bool AutoReply { get; set; }
    public readonly SocialData pSelfData = new();
    public SocialFrame? m_pListFrame;
    public readonly SocialReply? m_pReply = new();
    /// <summary>
    /// The requester of the current friend request under two different ids: m_dwTargetID is the
    /// role id, used to find the name, and m_dwSerializeID is the serial id, used in the answer.
    /// They are set together and must not be mixed.
    /// </summary>
    public int m_dwTargetID = -1;
    public int m_dwSerializeID = -1;
    public int m_blackID = -1;
    /// <summary>
    /// Serial ids whose login notice, or logout notice in the list below, waits for a name. An id
    /// stands here once for each notice.
    /// </summary>
    public readonly List<int> m_logInDelayNames = [];
    public readonly List<int> m_logOutDelayNames = [];
    public readonly Queue<tagNS_MountOnInvite> m_mountList = new();
    public readonly List<tagNS_MountOnInvite> m_getMountDelayNames = [];
    public int m_mountRoleID = -1;
    public bool m_inviteTiming;
    public int m_timeInvStart;
    // The request of m_dwSerializeID: its box is open, or it waits for the requester's name.
    private bool m_reqOpen, m_reqWaiting;

    private static PlayerNameTab Names => PlayerNameTab.Instance;

    // ---------------------------------------------------------------- life cycle

    public void Initialize()
    {
        TGameMessage.AddListener<tagGameEvent>(GameEventType.SocialEvent_Open, _ => OnOpen());
        TGameMessage.AddListener<tagGameEvent>(GameEventType.SocialEvent_Close, _ => m_pListFrame?.ShowWnd(false));
        TGameMessage.AddListener<tagAddFriendEvent>(GameEventType.SocialEvent_AddFriend, e => AddFriend(e.roleID));
        TGameMessage.AddListener<tagAddBlackEvent>(GameEventType.SocialEvent_AddBlack, e => AddBlack(e.roleID));
        TGameMessage.AddListener<tagUpdateRoleLevel>(GameEventType.SocialEvent_Level, OnLevel);
        TGameMessage.AddListener<tagRoleGetNameEvent>(GameEventType.RoleName_Get, OnRoleGetName);
        TGameMessage.AddListener<tagGameEvent>(GameEventType.RoleName_NotExist, OnNameNotExist);
        TGameMessage.AddListener<tagMsgBoxEvent>(GameEventType.MBCB_MountEvent_Invite, OnMountAnswer);
        TGameMessage.AddListener<tagMsgBoxEvent>(GameEventType.MBCB_AddBlack, e => { if (e.eResult == MsgBoxFlag.OK) SendAddBlack(m_blackID); });
        TGameMessage.AddListener<tagMsgBoxEvent>(GameEventType.MBCB_SocialReqCheck, OnReqAnswer);
        TNetMessage.AddListener<tagNC_RoleMakeFriend>(ServerMessage.SM_REQUESTRELATION, OnNS_RequestRelation);
        TNetMessage.AddListener<tagNS_SendFriendList>(ServerMessage.SM_RELATIONLIST, OnNS_RelationList);
        TNetMessage.AddListener<tagNS_RoleMakeFriend>(ServerMessage.SM_RELATION, OnNS_Relation);
        TNetMessage.AddListener<tagNS_SendFriendList>(ServerMessage.SM_UPDATERELATION, OnNS_UpdateRelation);
        TNetMessage.AddListener<tagNS_RoleCancelFriend>(ServerMessage.SM_DELETEFRIEND, OnNS_DeleteFriend);
        TNetMessage.AddListener<tagNS_DeleteBlackList>(ServerMessage.SM_DELETEBLACK, OnNS_DeleteBlack);
        TNetMessage.AddListener<tagNS_LoginToFriend>(ServerMessage.SM_LOGINTOFRIEND, c => OnFriendState(c.RoleID, true));
        TNetMessage.AddListener<tagNS_LogoutToFriend>(ServerMessage.SM_LOGOUTTOFRIEND, c => OnFriendState(c.RoleID, false));
        pSelfData.BlackChanged = UpdateHeadLabels;
        RoleMgr.Instance.HasBlack = pSelfData.HasBlack;
        // Asked for after the listeners are in place, so the reply has a handler.
        // OnNS_RelationList appends without looking for duplicates, so the lists must be empty
        // when it runs.
        Click(KeyList, 0);
        pSelfData.Clear();
    }

    bool ISocialLists.HasFriend(int serial) => pSelfData.HasFriend(serial);
    bool ISocialLists.HasBlack(int serial) => pSelfData.HasBlack(serial);

    public void Destroy()
    {
        m_logInDelayNames.Clear();
        m_logOutDelayNames.Clear();
        m_mountList.Clear();
        m_getMountDelayNames.Clear();
        pSelfData.Clear();
        m_pListFrame = null;
        m_reqOpen = m_reqWaiting = false;
        TNetMessage.RemoveThisAllListener(this);
        TGameMessage.RemoveThisAllListener(this);
    }

    /// <summary>
    /// Runs one invitation at a time. While m_inviteTiming is set the queue is left alone. When the
    /// invitation lapses, this call only declines it and closes its box, and the next one is taken
    /// on a following call.
    /// </summary>
    public void Update()
    {
        if (m_inviteTiming)
        {
            var inviter = RoleMgr.Instance.FindRole(m_mountRoleID, false, false);
            var me = RoleMgr.Instance.LocalPlayer;
            // All of this must hold: both roles are found, at most 60000 ms have passed and the
            // distance is at most 100. The unchecked subtraction survives the tick counter
            // wrapping: from 2147483548 to -2147483548 it gives 200 ms, not a negative time.
            bool keep = inviter is not null && me is not null
                && unchecked(Tools.RunTicks - m_timeInvStart) <= G_InviteChoiceTime
                && Vector3.Distance(inviter.Position, me.Position) <= InviteReach;
            if (keep) return;
            m_inviteTiming = false;
            SendMountAnswer(m_mountRoleID, false);
            GameFrameMgr.Instance.KillObj(GameMsgFrameType.MountInvite);
            return;
        }
        if (m_mountList.Count == 0) return;
        var inv = m_mountList.Dequeue();
        string name = Names.FindNameByID(inv.dwSrcRoleID);
        if (name.Length == 0)
        {
            // Nobody answers an invitation from a name that never came: it is declined now, so the
            // inviter is not left waiting for good.
            m_getMountDelayNames.Add(inv);
            SendMountAnswer(inv.dwSrcRoleID, false);
            return;
        }
        // The inviter and the start time are stored before the box opens, because OnMountAnswer
        // and the check above read them.
        m_mountRoleID = inv.dwSrcRoleID;
        m_inviteTiming = true;
        m_timeInvStart = Tools.RunTicks;
        Box(GameMsgFrameType.MountInvite, GameEventType.MBCB_MountEvent_Invite, Format(Text("Mount_Invite"), Shown(name)), modal: false);
    }

    /// <summary>A ride-along invitation received; it is shown from the queue on a later frame.</summary>
    public void NetRecvMessage_MountOnInvite(tagNS_MountOnInvite cmd) => m_mountList.Enqueue(cmd);

    // ---------------------------------------------------------------- requests

    public void AddFriend(int id)
    {
        // No role has a serial id below 1: such a request would reach the server as nobody.
        if (id <= 0) return;
        // The first check that fails gives the only notice. With 49 friends a request can still go
        // out; with 50 it is refused here.
        if (pSelfData.HasFriend(id)) { Notice("Social_FriendIsExist"); return; }
        if (pSelfData.FriendNumber >= SocialData.MAX_FRIENDNUM) { Notice("Social_FriendListIsFull"); return; }
        if (pSelfData.HasBlack(id)) { Notice("Social_BlackNotBeFriend"); return; }
        SendAddFriend(id);
    }

    public void AddBlack(int id)
    {
        if (id <= 0) return;
        if (pSelfData.HasBlack(id)) { Notice("Social_BlackIsExist"); return; }
        if (pSelfData.BlackNumber >= SocialData.MAX_BLACKLIST) { Notice("Social_BlackListIsFull"); return; }
        // A friend is not black-listed at once: the id is kept in m_blackID and a modal box asks
        // first. An OK sends it through the MBCB_AddBlack listener; any other answer sends
        // nothing.
        if (pSelfData.HasFriend(id))
        {
            m_blackID = id;
            var p = new MsgBoxParams
            {
                szCaption = Text("Social_MoveToBlackCaption"),
                szText = Format(Text("Social_MoveToBlackText"), Shown(Names.FindBySerialID(id))),
                szEvent = GameEventType.MBCB_AddBlack, bModal = true,
            };
            GameFrameMgr.Instance.CreateObj<MsgBox>(GameMsgFrameType.SocialMoveToBlack).Initialize(p);
            return;
        }
        SendAddBlack(id);
    }

    public void SendAddFriend(int id) => Click(KeyAddFriend, id);
    public void SendAddBlack(int id) => Click(KeyAddBlack, id);
    /// <summary>
    /// Both deletions send the same key, so the id alone names the entry to remove.
    /// </summary>
    public void SendDeleteFriend(int id) => Click(KeyDelete, id);
    public void SendDeleteBlack(int id) => Click(KeyDelete, id);

    public void SetReply(string text)
    {
        if (m_pReply is not null) m_pReply.Reply = text;
    }

    public string? GetReply() => m_pReply is null ? "" : m_pReply.Reply;

    // ---------------------------------------------------------------- the window

    private void OnOpen()
    {
        // The frame is looked up at the first opening and kept. Until then m_pListFrame is null
        // and refreshes do nothing, but ShowWnd(true) builds the rows from the lists as they
        // stand.
        m_pListFrame ??= GameFrameMgr.Instance.GetFrame(GameFrameType.SocialFrame) as SocialFrame;
        m_pListFrame?.ShowWnd(true);
    }

    private void Refresh(SocialListType tab)
    {
        if (m_pListFrame is { } f && f.m_curListTab == tab) f.ShowCurrentList();
    }

    private void OnLevel(tagUpdateRoleLevel e)
    {
        if (m_pListFrame is null || pSelfData.GetFriend(e.SerializeID) is not { } f) return;
        f.nLevel = e.Level;
        m_pListFrame.ShowCurrentList();
    }

    // ---------------------------------------------------------------- the server

    public void OnNS_RequestRelation(tagNC_RoleMakeFriend cmd)
    {
        if (cmd.DestRoleID == RoleMgr.Instance.LocalPlayerID) return;
        // A box still open for an earlier requester answers that one "no" and opens again for the
        // newer one, so no box ever shows one name and answers another.
        if ((m_reqOpen || m_reqWaiting) && m_dwSerializeID != cmd.SerialID)
        {
            Click(KeyRefuse, m_dwSerializeID);
            GameFrameMgr.Instance.KillObj(GameMsgFrameType.FriendReq);
        }
        // A repeated request from the same requester sends no refusal; the state is just set
        // again. At most one of the two flags is then true: open when the name is known, waiting
        // until OnRoleGetName brings it.
        m_reqOpen = m_reqWaiting = false;
        m_dwTargetID = cmd.DestRoleID;
        m_dwSerializeID = cmd.SerialID;
        string name = Names.FindNameByID(m_dwTargetID);
        if (name.Length > 0) OpenRequest(name);
        else m_reqWaiting = true;
    }

    private void OpenRequest(string name)
    {
        m_reqOpen = true;
        Box(GameMsgFrameType.FriendReq, GameEventType.MBCB_SocialReqCheck, Format(Text("Social_ReqCheck"), Shown(name)),
            modal: false, caption: Text("Social_ReqCheck_Title"));
    }

    private void OnReqAnswer(tagMsgBoxEvent e)
    {
        // An answer counts once, and only while a request is open; anything but OK refuses it.
        if (!m_reqOpen) return;
        m_reqOpen = false;
        Click(e.eResult == MsgBoxFlag.OK ? KeyAccept : KeyRefuse, m_dwSerializeID);
    }

    /// <summary>
    /// Adds the received list to pSelfData, where nType 0 is a friend and any other value a
    /// black-list entry. The window is not refreshed here: opening it rebuilds the rows.
    /// </summary>
    public void OnNS_RelationList(tagNS_SendFriendList cmd)
    {
        foreach (var f in cmd.FriendInfo)
        {
            if (f is null) continue;
            if (f.nType != 0) pSelfData.AddBlack(f.dwFriendID);
            else pSelfData.AddFriend(f);
            // The ids are serial ids: this primes the cache with the names the rows will show.
            Names.FindBySerialID(f.dwFriendID);
        }
    }

    public void OnNS_Relation(tagNS_RoleMakeFriend cmd)
    {
        if (cmd.TypeID != 0)
        {
            pSelfData.AddBlack(cmd.DestRoleID);
            Refresh(SocialListType.ELT_BlackList);
            return;
        }
        // A new friend counts as online until a logout or an update says otherwise.
        pSelfData.AddFriend(new tagFriendInfo { dwFriendID = cmd.DestRoleID, nType = 0, nLevel = cmd.nLevel, bOnline = true });
        Names.FindBySerialID(cmd.DestRoleID);
        Refresh(SocialListType.ELT_Friend1);
    }

    /// <summary>
    /// Changes only friends already stored: black-list entries and unknown ids are passed over, and
    /// none is added. One refresh after the loop is enough, and it is needed because level and
    /// online state set the row order.
    /// </summary>
    public void OnNS_UpdateRelation(tagNS_SendFriendList cmd)
    {
        foreach (var f in cmd.FriendInfo)
        {
            if (f is null || f.nType != 0 || pSelfData.GetFriend(f.dwFriendID) is not { } stored) continue;
            stored.nLevel = f.nLevel;
            stored.bOnline = f.bOnline;
        }
        Refresh(SocialListType.ELT_Friend1);
    }

    public void OnNS_DeleteFriend(tagNS_RoleCancelFriend cmd)
    {
        pSelfData.DeleteFriend(cmd.DestRoleID);
        Refresh(SocialListType.ELT_Friend1);
    }

    public void OnNS_DeleteBlack(tagNS_DeleteBlackList cmd)
    {
        pSelfData.DeleteBlack(cmd.DestRoleID);
        Refresh(SocialListType.ELT_BlackList);
    }

    private void OnFriendState(int serial, bool login)
    {
        string name = Names.FindBySerialID(serial);
        if (name.Length > 0) Notice(login ? "Social_FriendLogIn" : "Social_FriendLogOut", name);
        else (login ? m_logInDelayNames : m_logOutDelayNames).Add(serial);
        // The state is stored before the refresh because online friends sort first. found is 1, or
        // -1 for an id not in the list; both are non-zero, which RefreshList takes as the friend
        // list.
        int found = login ? pSelfData.FriendLogIn(serial) : pSelfData.FriendLogOut(serial);
        m_pListFrame?.RefreshList(found);
        if (login) AudioSys.Instance.Play2DSound("friend_login", 1f);
    }

    private void OnRoleGetName(tagRoleGetNameEvent e)
    {
        // The friend request waits by role id, the notices below by serial id, so the two are
        // matched separately. The flag is cleared first so that a repeated answer does not open
        // the box again.
        if (m_reqWaiting && e.bResult && e.RoleID == m_dwTargetID)
        {
            m_reqWaiting = false;
            OpenRequest(e.RoleName);
        }
        if (!e.bResult || e.SerializeID == 0) return;
        // Notices parked for this name are told now, once each.
        while (m_logInDelayNames.Remove(e.SerializeID)) Notice("Social_FriendLogIn", e.RoleName);
        while (m_logOutDelayNames.Remove(e.SerializeID)) Notice("Social_FriendLogOut", e.RoleName);
    }

    private void OnNameNotExist(tagGameEvent e) => Notice("Social_RoleIsNotExist");

    private void OnMountAnswer(tagMsgBoxEvent e)
    {
        // Stopping the timing first keeps Update from declining the same invitation later.
        m_inviteTiming = false;
        SendMountAnswer(m_mountRoleID, e.eResult == MsgBoxFlag.OK);
    }

    private static void SendMountAnswer(int inviter, bool accept) => Send(new tagNC_MountOnInvite { dwSrcRoleID = inviter, bReceive = accept });

    // ---------------------------------------------------------------- helpers

    private void UpdateHeadLabels()
    {
        // BlackChanged does not say which id changed, so every role in the map is told.
        foreach (var r in RoleMgr.Instance.m_roleMap.Values) r.NeedUpdateHeadLabel();
    }

    private static void Click(int key, int id) => Send(new tagNC_Click { Window = WindowClass.WINDOW_RELATION, Key = key, ClickedId = id });

    /// <summary>A record the catalogue cannot place would go out under command 0: it is refused with a log line instead.</summary>
    private static void Send(tagNetCmd record)
    {
        // Only the catalogue's refusal is caught. Callers are not told and carry on as if the
        // record had gone out; other exceptions pass through.
        try { SocketInstance.Instance.SendSerialize(record); }
        catch (RecordCatalogueException e) { DataHost.WriteLog("Social: " + e.Message + "; not sent"); }
    }

    private static void Notice(string key, string? name = null)
    {
        // Without a name the text is used as it stands; with one it is treated as a format string
        // for the escaped name.
        string text = name is null ? Text(key) : Format(Text(key), Shown(name));
        TGameMessage.Broadcast(GameEventType.SocialEvent_InfoEvent, new tagSocialInfoEvent { Info = text });
    }

    private static void Box(GameMsgFrameType kind, GameEventType answer, string text, bool modal, string? caption = null)
    {
        var p = new MsgBoxParams { szEvent = answer, szText = text, bModal = modal };
        if (caption is not null) p.szCaption = caption;
        GameFrameMgr.Instance.CreateObj<MsgBox>(kind).Initialize(p);
    }

    private static string Text(string key) => StringTable.Instance[key];

    private static string Format(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    private static string Shown(string name) => ChatMarkup.EscapePlayerText(name);
}
