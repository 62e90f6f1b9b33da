using Client.CombatSys;
using Client.Currency;
using Client.Data;
using Client.Frames;
using Client.Message;
using Client.Roles;

namespace Client.Guild;

// The game events the manager answers: opening and closing the guild window, founding, inviting,
// the join box and the names that were waited for.
public sealed partial class GuildMgr
{
    /// <summary>
    /// The NPC type at which a guild is founded (the sample realm's steward): talking to it starts the
    /// founding until the NPC dialogue offers it among the NPC's own services.
    /// </summary>
    public const int GuildNpcType = 10009;

    private void RegisterEvents()
    {
        TGameMessage.AddListener<tagRoleGetNameEvent>(GameEventType.RoleName_Get, OnRoleGetName);
        TGameMessage.AddListener<tagGameEvent>(GameEventType.GuildEvent_Create, _ => OnCreate());
        TGameMessage.AddListener<tagGameEvent>(GameEventType.GuildEvent_Open, _ => OnOpen());
        TGameMessage.AddListener<tagGameEvent>(GameEventType.GuildEvent_Close, _ => OnClose());
        TGameMessage.AddListener<tagMsgInputBoxEvent>(GameEventType.MBCB_CreateGuild, OnCreateAnswer);
        TGameMessage.AddListener<tagInviteJoinGuildEvent>(GameEventType.GuildEvent_Invite, OnInvite);
        TGameMessage.AddListener<tagMsgBoxEvent>(GameEventType.MBCB_JoinReq, OnJoinAnswer);
        TGameMessage.AddListener<tagMsgInputBoxEvent>(GameEventType.MBCB_SetGuildName, OnSetNameAnswer);
        TGameMessage.AddListener<tagGameEvent>(GameEventType.GuildEvent_GetTenet, OnGetTenet);
        TGameMessage.AddListener<tagStartNPCTalkEvent>(GameEventType.ChatEvent_NPCTalk, OnNpcTalk);
        TGameMessage.AddListener<tagGameEvent>(GameEventType.GuildEvent_OpenStorage, OnOpenStorage);
        TGameMessage.AddListener<tagGameEvent>(GameEventType.GuildEvent_CreateMagic, OnCreateMagic);
        TGameMessage.AddListener<tagGameEvent>(GameEventType.QuitCommerce, _ => OnQuitCommerce());
    }

    /// <summary>Leaving the commerce state: a warning box while in it (its answer changes nothing), else a centre text.</summary>
    public void OnQuitCommerce()
    {
        if (LP is not { } lp) return;
        if (!lp.GetRoleState(ERoleState.ERS_Commerce)) { CombatSysUtil.ShowScreenCenterMsg(StringTable.Instance["GuildCommerceError_Code8"]); return; }
        GameFrameMgr.Instance.CreateObj<MsgBox>(GameMsgFrameType.QuitCommerceWarning).Initialize(new MsgBoxParams
        {
            szText = StringTable.Instance["GuildQuitCommerceWarning"], szEvent = GameEventType.MBCB_QuitCommerceWarning,
        });
    }

    public void OnGetTenet(tagGameEvent e) => Send(new tagNC_GetGuildTenet());

    /// <summary>Keeps the NPC talked to; the guild steward starts the founding.</summary>
    public void OnNpcTalk(tagStartNPCTalkEvent e)
    {
        m_dwTalkNpcID = e.globalID;
        if (e.typeID == GuildNpcType) TGameMessage.Broadcast(GameEventType.GuildEvent_Create, new tagGameEvent());
    }

    /// <summary>The guild window's designer button: the designer shows for a player in a guild.</summary>
    public void OnCreateMagic(tagGameEvent e)
    {
        var frames = GameFrameMgr.Instance;
        var frame = frames.GetFrame(GameFrameType.GuildMagicFrame) ?? frames.CreateFrame(GameFrameType.GuildMagicFrame);
        if (frame is not null && LP is { } lp && lp.IsAttributeInited() && lp.IsInGuild()) frame.ShowWnd(true);
    }

    /// <summary>An NPC's script opens the storage at that NPC; the guild window's storage button away from any NPC.</summary>
    public void OnOpenStorage(tagGameEvent e) => OpenStorage(e is tagStartNPCTalkEvent at ? at.globalID : 0);

    /// <summary>
    /// Opens the guild storage; at an NPC (its run-time id) the window closes once the player walks
    /// away from that NPC, from the guild window (0) it keeps no distance. The content is asked for
    /// once, until the player leaves its guild.
    /// </summary>
    public void OpenStorage(int npcId)
    {
        var frames = GameFrameMgr.Instance;
        if ((frames.GetFrame(GameFrameType.GuildStorageFrame) ?? frames.CreateFrame(GameFrameType.GuildStorageFrame)) is not GuildStorageFrame frame) return;
        frame.SetNPCID(npcId);
        if (LP is not { } lp || !lp.IsAttributeInited() || !lp.IsInGuild()) return;
        if (!m_bInitStorage)
        {
            Send(new tagNC_DBLClick { Window = WindowClass.WINDOW_GUILDSTORAGE });
            m_bInitStorage = true;
            Item.ItemMgr.Instance.GuildStore.MaxSize = StorageSlots;
        }
        frame.ShowWnd(true);
    }

    public void OnOpen()
    {
        if (LP is { } lp && lp.IsInGuild())
        {
            SendSyncGuildInfo();
            return;
        }
        ShowGuildStateCode(GuildError.NotJoinGuild);
        TGameMessage.Broadcast(GameEventType.GuildEvent_CloseUI, new tagGameEvent());
    }

    public void OnClose()
    {
        if (GameFrameMgr.Instance.GetFrame(GameFrameType.GuildFrame) is not null)
            TGameMessage.Broadcast(GameEventType.GuildEvent_HideFrame, new tagGameEvent());
    }

    /// <summary>Founding: checked here first (guild, power level, silver), then the name box.</summary>
    public void OnCreate()
    {
        if (LP is not { } lp) return;
        if (lp.GuildID > 0) { ShowGuildStateCode(GuildError.Create_AlreadyIn); return; }
        if (lp.Power_Level < CREATE_NEED_POWERLEVEL) { ShowGuildStateCode(GuildError.Create_LevelLimit); return; }
        if (CurrencyMgr.Instance.BaseMoney < CREATE_NEED_GOLD) { ShowGuildStateCode(GuildError.NotEnough); return; }
        var box = GameFrameMgr.Instance.CreateObj<MsgInputBox>(GameMsgFrameType.CreateGuild);
        box.Initialize(new MsgBoxParams
        {
            szText = StringTable.Instance["GuildText_InputName"], szEvent = GameEventType.MBCB_CreateGuild, eInput = MsgBoxInputType.Name,
        });
    }

    /// <summary>The name box's answer: a valid name founds the guild at the NPC talked to.</summary>
    public void OnCreateAnswer(tagMsgInputBoxEvent e)
    {
        if (e.eResult != MsgBoxFlag.OK || e.eInputType != MsgBoxInputType.Name) return;
        string name = e.strInputName ?? "";
        if (!FilterData.Instance.IsValidName(name, GuildDefine.MAX_GUILD_NAME, GuildDefine.MIN_GUILD_NAME))
        {
            ShowGuildStateCode(GuildError.Name_Error);
            return;
        }
        Send(new tagNC_GuildCreate { NPCID = m_dwTalkNpcID, GuildName = name });
    }

    /// <summary>The server's naming box: only a name given with OK is sent (a cancelled box sends nothing).</summary>
    public void OnSetNameAnswer(tagMsgInputBoxEvent e)
    {
        if (e.eResult != MsgBoxFlag.OK || string.IsNullOrEmpty(e.strInputName)) return;
        Send(new tagNC_InputString { dwTypeID = TInputString.INPUTSTRING_CREATEGUILDNAME, szContent = e.strInputName });
    }

    public void OnInvite(tagInviteJoinGuildEvent e)
    {
        var reason = EGuildReqReason.ERQ_OtherReason;
        if (IsCanJionRequest(e.RoleID, ref reason)) SendGuildJoinReq(e.RoleID);
    }

    /// <summary>Asks the player about the pending invitation, once the inviter's name is known.</summary>
    private void ShowJoinRequest()
    {
        if (m_dwInviterID == -1) return;
        string inviter = Name(m_dwInviterID);
        if (inviter.Length == 0) return;
        var box = GameFrameMgr.Instance.CreateObj<MsgBox>(GameMsgFrameType.JoinGuildRequest);
        box.Initialize(new MsgBoxParams
        {
            szText = Format("GuildText_JionReq", Safe(inviter), Safe(GetGuildName(m_dwInviterGuild))), szEvent = GameEventType.MBCB_JoinReq, bModal = true,
        });
    }

    public void OnJoinAnswer(tagMsgBoxEvent e)
    {
        Send(new tagNC_GuildJoinReqRes
        {
            ErrorCode = e.eResult == MsgBoxFlag.OK ? GuildError.Success : GuildError.Join_BeRefused, DstRoleID = m_dwInviterID, DstGuildID = m_dwInviterGuild,
        });
        m_dwInviterID = m_dwInviterGuild = -1;
    }

    /// <summary>A name arrived: the join box that waited for it, then the parked notices, newest first.</summary>
    public void OnRoleGetName(tagRoleGetNameEvent e)
    {
        if (!e.bResult) return;
        if (e.SerializeID == m_dwInviterID) ShowJoinRequest();
        for (int i = m_vecRecv.Count - 1; i >= 0; i--)
        {
            var n = m_vecRecv[i];
            if (n.dwType == EGuildRoleNameType.EGRNT_Turnover)
            {
                if (e.SerializeID != n.dwRoleID && e.SerializeID != n.dwParams) continue;
                string from = Name(n.dwRoleID), to = Name(n.dwParams);
                if (from.Length == 0 || to.Length == 0) continue;
                GuildLine(Format("GuildBroad_TurnoverPos", Safe(from), Safe(to)));
            }
            else
            {
                if (e.SerializeID != n.dwRoleID) continue;
                string name = Name(n.dwRoleID);
                if (name.Length == 0) continue;
                GuildLine(n.dwType switch
                {
                    EGuildRoleNameType.EGRNT_Appoint => Format("GuildBroad_AppointPos", Safe(name), GetMemberPos((EGuildMemberPos)n.dwParams)),
                    EGuildRoleNameType.EGRNT_Demiss => Format("GuildBroad_DemissPos", Safe(name), GetMemberPos((EGuildMemberPos)n.dwParams)),
                    EGuildRoleNameType.EGRNT_Online => Format("Common_Info63", Safe(name), Safe(n.UserGrade)),
                    _ => Format("Common_Info64", Safe(name), Safe(n.UserGrade)),
                });
            }
            m_vecRecv.RemoveAt(i);
        }
    }
}
