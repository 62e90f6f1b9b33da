using System.Globalization;
using Client.Chat;
using Client.CombatSys;
using Client.Common;
using Client.Data;
using Client.Frames;
using Client.Hud;
using Client.Message;
using Client.Net;
using Client.Platform;
using Client.Roles;
using Client.UI;

namespace Client.Guild;

/// <summary>
/// The local player's guild: its data record, the member list, the player's own place, the guild
/// names by id and the notices that wait for a member's name. It turns the server's guild messages
/// into data, guild and system chat lines, centre texts and game events; sends the guild requests
/// that belong to no window (data, members, invitations, names, the join answer, founding); and
/// answers the rights questions of the other windows. Member ids are role serial ids, except in the
/// dissolution and creation broadcasts, the rights checks and the invite and teach commands, which
/// use run-time role ids.
/// </summary>
public sealed partial class GuildMgr : IGuildRelations
{
    public static GuildMgr Instance => Client.World.WorldSession.Current.GuildMgr ??= new GuildMgr();

    public const int CREATE_NEED_POWERLEVEL = 5;
    public const int CREATE_NEED_GOLD = 200;
    public const int SYNC_TIME_LIMIT = 2000;
    /// <summary>Slots of the guild storage, set when its content is first asked for.</summary>
    public const int StorageSlots = 60;

    /// <summary><c>tagNC_OutputString.byType</c> of a guild-name question.</summary>
    public const byte OutputStringGuildName = ProtocolConstants.OutputStringGuildName;
    /// <summary><c>tagNC_OutputString.byType</c> of a guild-spell-name question.</summary>
    public const byte OutputStringGuildMagic = 4;

    public GuildBaseData? m_pGuild;
    public readonly Dictionary<int, string> m_mapGuildName = new();
    public readonly List<int> m_setNameReq = new();
    public GuildMembers? m_pMembers;
    public readonly tagGuildMember m_pLpInfo = new() { dwRoleID = 0, eGuildPos = EGuildMemberPos.EGMP_Member };
    public string m_strTenet = "";
    public readonly List<tagGuildRoleName> m_vecRecv = new();
    public readonly Dictionary<int, tagGuildSkillInfo> m_mapSkill = new();
    public int m_dwInviterID = -1;
    public int m_dwInviterGuild = -1;
    public int m_dwLastSyncTime;
    public bool m_bInitStorage;
    public bool m_bSendGetAllMember;
    /// <summary>The NPC the player last talked to (its run-time id; 0 for none), where a guild is founded.</summary>
    public int m_dwTalkNpcID;
    private bool m_bListening;

    private readonly tagGuildNameGetEvent m_nameEvent = new();

    // ---------------------------------------------------------------- life cycle

    public void Initialize()
    {
        m_dwLastSyncTime = Tools.RunTicks;
        if (m_bListening) return;
        m_bListening = true;
        RegisterEvents();
        RegisterNet();
        // The portrait's guild actions.
    }

    public void Update() { }

    /// <summary>
    /// The world closes: every listener goes, the boxes this manager opened close, and nothing of this
    /// stay's guild is kept for the next (its data, members, own place and a pending invitation too).
    /// </summary>
    public void Destroy()
    {
        TNetMessage.RemoveThisAllListener(this);
        TGameMessage.RemoveThisAllListener(this);
        m_bListening = false;
        var frames = GameFrameMgr.Instance;
        frames.KillObj(GameMsgFrameType.QuitCommerceWarning);
        frames.KillObj(GameMsgFrameType.JoinGuildRequest);
        frames.KillObj(GameMsgFrameType.CreateGuild);
        frames.KillObj(GameMsgFrameType.SetGuildName);
        m_mapGuildName.Clear();
        m_setNameReq.Clear();
        m_mapSkill.Clear();
        m_bSendGetAllMember = false;
        m_pGuild = null;
        m_pMembers = null;
        m_pLpInfo.dwRoleID = 0;
        m_pLpInfo.eGuildPos = EGuildMemberPos.EGMP_Member;
        m_strTenet = "";
        m_vecRecv.Clear();
        m_dwInviterID = m_dwInviterGuild = -1;
        m_bInitStorage = false;
        m_dwTalkNpcID = 0;
    }

    // ---------------------------------------------------------------- queries

    public GuildMembers? MembersList => m_pMembers;
    public GuildBaseData? GetGuildInfo() => m_pGuild;
    public string GuildTenet => m_strTenet;
    /// <summary>The local player's own entry: its serial id (0 for none) and position.</summary>
    public tagGuildMember LpInfo => m_pLpInfo;

    public void SortMembers(EListColType col) => m_pMembers?.SortMember(col);

    public tagGuildMemberClient2? GetMemberByIndex(int index) =>
        m_pMembers is { } list && index >= 0 && index < list.Count ? list.m_Members[index] : null;

    public tagGuildMemberClient2? GetMemberByID(int serialId) => m_pMembers?.FindMember(serialId);

    public int GetMemberIndex(int serialId) => m_pMembers?.FindIndex(serialId) ?? -1;

    public string GetMemberSex(ERoleSex sex) => StringTable.Instance[sex == ERoleSex.ERS_Woman ? "RoleInfoFemale" : "RoleInfoMale"];

    /// <summary>The position's display text: "GuildPos_Name" followed by its value.</summary>
    public string GetMemberPos(EGuildMemberPos pos) => StringTable.Instance["GuildPos_Name" + ((int)pos).ToString(CultureInfo.InvariantCulture)];

    /// <summary>The office shown in a head title beside the guild's name; empty for a plain member.</summary>
    public string GetHeadPos(EGuildMemberPos pos) => GuildDefine.IsGuildPosValid(pos) ? GetMemberPos(pos) : "";

    public void ShowGuildStateCode(GuildError code) =>
        CombatSysUtil.ShowScreenCenterMsg(StringTable.Instance["GuildError_" + ((int)code).ToString(CultureInfo.InvariantCulture)]);

    public tagGuildSkillInfo? FindSkillInfo(int skillId) => m_mapSkill.GetValueOrDefault(skillId);

    public void ClearSkills() => m_mapSkill.Clear();

    public void SendGetGuildSkillInfo() { }

    // ---------------------------------------------------------------- rights

    private static LocalPlayer? LP => RoleMgr.Instance.LocalPlayer;

    /// <summary>May the local player invite this role (a run-time id)? A player out of sight may be asked for.</summary>
    public bool IsCanJionRequest(int roleId, ref EGuildReqReason reason)
    {
        if (LP is not { } lp || lp.GuildID == 0 || lp.GuildPos == EGuildMemberPos.EGMP_Member) { reason = EGuildReqReason.ERQ_NoSelfRight; return false; }
        if (roleId % 10 != 0) { reason = EGuildReqReason.ERQ_OtherReason; return false; }
        if (RoleMgr.Instance.FindRole(roleId, false, false) is not Player p || p.GuildID == 0) return true;
        reason = p.GuildID == lp.GuildID ? EGuildReqReason.ERQ_AlreadyInSelfGuild : EGuildReqReason.ERQ_AlreadyInOtherGuild;
        return false;
    }

    public bool IsCanTeachGuildMagic(int roleId) =>
        LP is { } lp && lp.GuildID != 0 && lp.GuildPos != EGuildMemberPos.EGMP_Member && roleId % 10 == 0
        && RoleMgr.Instance.FindRole(roleId, false, false) is Player { GuildID: not 0 } p && p.GuildID == lp.GuildID;

    public bool IsWareOpretable() => LP is { } lp && lp.IsAttributeInited() && GuildDefine.IsGuildPosValid(lp.GuildPos);

    // ---------------------------------------------------------------- requests

    /// <summary>
    /// Sends a guild record. One the catalogue cannot place would go out under command 0, which no
    /// server reads: it is refused here with a log line instead.
    /// </summary>
    private static void Send(tagNetCmd record)
    {
        try { SocketInstance.Instance.SendSerialize(record); }
        catch (RecordCatalogueException e) { DataHost.WriteLog("Guild: " + e.Message + "; not sent"); }
    }

    private static void Click(WindowClass window, int key, int id) => Send(new tagNC_Click { Window = window, Key = key, ClickedId = id });

    bool IGuildRelations.CanJoinRequest(int roleId) { var why = EGuildReqReason.ERQ_OtherReason; return IsCanJionRequest(roleId, ref why); }
    bool IGuildRelations.CanTeachMagic(int roleId) => IsCanTeachGuildMagic(roleId);
    void IGuildRelations.SendJoinRequest(int roleId) => SendGuildJoinReq(roleId);
    void IGuildRelations.SendTeachMagic(int roleId) => SendTeachGuildMagic(roleId);
    string IGuildRelations.GuildName(int guildId) => GetGuildName(guildId);
    string IGuildRelations.HeadPos(EGuildMemberPos pos) => GetHeadPos(pos);
    string IGuildRelations.MagicName(int skillId) => GetGuildMagicName(skillId, false);

    public void SendGuildJoinReq(int roleId) => Click(WindowClass.WINDOW_GUILDINFO, 6, roleId);
    public void SendTeachGuildMagic(int roleId) => Click(WindowClass.WINDOW_GUILDINFO, 7, roleId);
    public void SendStartAttack(int roleId) => Click(WindowClass.WINDOW_GUILDINFO, 8, roleId);
    public void SendStopAttack(int roleId) => Click(WindowClass.WINDOW_GUILDINFO, 9, roleId);

    /// <summary>Asks for the guild data, at most once per 2000 ms.</summary>
    public void SendSyncGuildInfo()
    {
        int now = Tools.RunTicks;
        if (unchecked(now - m_dwLastSyncTime) <= SYNC_TIME_LIMIT) return;
        m_dwLastSyncTime = now;
        Click(WindowClass.WINDOW_GUILDINFO, 0, 0);
    }

    /// <summary>Starts the member list with the own entry and asks for the rest (not for a guild of one, nor twice at once).</summary>
    public void SendGuildAllMembersGet()
    {
        if (m_pGuild is null || m_bSendGetAllMember) return;
        StartList();
        if (m_pGuild.MemberCount < 2)
        {
            TGameMessage.Broadcast(GameEventType.GuildEvent_ListReflash, new tagGameEvent());
            return;
        }
        Click(WindowClass.WINDOW_GUILDMEMBER, 2, 0);
        m_bSendGetAllMember = true;
    }

    private void StartList()
    {
        (m_pMembers ??= new GuildMembers()).FreeArray();
        if (m_pLpInfo.dwRoleID == 0 || LP is not { } lp) return;
        m_pMembers.AddMember(new tagGuildMemberClient2
        {
            RoleID = m_pLpInfo.dwRoleID, Position = m_pLpInfo.eGuildPos, Level = lp.GetRoleLevel(), Sex = lp.GetPlayerSex(), boOnline = true,
        });
    }

    /// <summary>The guild's name when cached; otherwise "" and, once until the answer comes, a question to the server.</summary>
    public string GetGuildName(int id)
    {
        if (m_mapGuildName.TryGetValue(id, out var name)) return name;
        if (id != 0 && !m_setNameReq.Contains(id))
        {
            m_setNameReq.Add(id);
            Send(new tagNC_OutputString { byType = OutputStringGuildName, dwID = { id } });
        }
        return "";
    }

    public bool IsGuildNameExist(int id) => m_mapGuildName.ContainsKey(id);

    public void SendGetSomeGuildName(int tag, IEnumerable<int> ids)
    {
        var q = new tagNC_GetSomeGuildName { UserData = tag };
        q.dwAllID.AddRange(ids);
        Send(q);
    }

    /// <summary>
    /// The name of a skill: a guild spell has no prototype on the client, so its name is asked of the
    /// server and "" is returned meanwhile; <paramref name="force"/> asks even when the prototype exists.
    /// </summary>
    public string GetGuildMagicName(int skillID, bool force)
    {
        if (skillID == 0) return "";
        if (!force && SkillProtoData.Instance.FindSkillProto(skillID) is { } proto) return proto.Name;
        Send(new tagNC_OutputString { byType = OutputStringGuildMagic, dwID = { skillID } });
        return "";
    }

    // ---------------------------------------------------------------- the local player's place

    private void SetLocalPos(EGuildMemberPos pos)
    {
        if (LP is not { } lp) return;
        lp.SetGuild(lp.GuildID, pos);
        m_pLpInfo.eGuildPos = pos;
        if (m_pMembers?.FindMember(m_pLpInfo.dwRoleID) is { } me) me.Position = pos;
    }

    private static int LocalSerial => LP?.SerializeID ?? 0;

    /// <summary>The player is out of its guild: data and members go, the guild windows close.</summary>
    public void ClearGuildData()
    {
        m_pGuild = null;
        m_pMembers = null;
        m_pLpInfo.dwRoleID = 0;
        m_pLpInfo.eGuildPos = EGuildMemberPos.EGMP_Member;
        m_strTenet = "";
        TGameMessage.Broadcast(GameEventType.GuildEvent_Close, new tagGameEvent());
        TGameMessage.Broadcast(GameEventType.GuildEvent_CloseAffair, new tagGameEvent());
        TGameMessage.Broadcast(GameEventType.GuildEvent_CloseWare, new tagGameEvent());
        if (GameFrameMgr.Instance.GetFrame(GameFrameType.GuildFrame) is { } frame) GameFrameMgr.Instance.AddToDestroyList(frame);
        LP?.SetGuild(0, EGuildMemberPos.EGMP_Member);
        m_bInitStorage = false;
    }

    // ---------------------------------------------------------------- lines

    private static string Name(int serialId) => PlayerNameTab.Instance.FindBySerialID(serialId) ?? "";

    private static string Format(string key, params object?[] args) =>
        string.Format(CultureInfo.InvariantCulture, StringTable.Instance[key], args);

    /// <summary>A line on the guild channel; another player's name in it is escaped.</summary>
    private static void GuildLine(string text) => ChatFrame.Current?.PushInfo(text, ESendChatChannel.Guild, ChatColors.ChannelColor, -1);

    private static void SystemLine(string text) => ChatFrame.Current?.PushInfo(text, ESendChatChannel.System, ChatColors.ChannelColor, -1);

    private static string Safe(string? text) => ChatMarkup.EscapePlayerText(text ?? "");
}
