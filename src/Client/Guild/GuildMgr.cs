using Client.Message;
using Client.Net;

namespace Client.Guild;

/// <summary>
/// The guild names the world shows: a name is asked of the server once and kept when the answer
/// comes (broadcast on <see cref="GameEventType.GuildEvent_NameGet"/>). The guild windows and their
/// messages come with the guild subsystem.
/// </summary>
public sealed class GuildMgr
{
    public static GuildMgr Instance => Client.World.WorldSession.Current.GuildMgr ??= new GuildMgr();

    /// <summary><c>tagNC_OutputString.byType</c> of a guild-name question.</summary>
    public const byte OutputStringGuildName = ProtocolConstants.OutputStringGuildName;
    /// <summary><c>tagNC_OutputString.byType</c> of a guild-spell-name question.</summary>
    public const byte OutputStringGuildMagic = 4;

    private readonly Dictionary<int, string> m_names = new();
    private readonly HashSet<int> m_asked = new();
    private readonly tagGuildNameGetEvent m_nameEvent = new();
    private bool m_bListening;

    public void Initialize()
    {
        if (m_bListening) return;
        TNetMessage.AddListener<tagNS_GetGuildName>(ServerMessage.SM_GETGUILDNAME, OnNetGetGuildName);
        m_bListening = true;
    }

    public void Destroy()
    {
        TNetMessage.RemoveThisAllListener(this);
        m_bListening = false;
        m_names.Clear();
        m_asked.Clear();
    }

    public void Update() { }

    /// <summary>The guild's name when known; otherwise "" and, the first time, a question to the server.</summary>
    public string GetGuildName(int id)
    {
        if (m_names.TryGetValue(id, out var name)) return name;
        if (id != 0 && m_asked.Add(id))
            SocketInstance.Instance.SendSerialize(new tagNC_OutputString { byType = OutputStringGuildName, dwID = { id } });
        return "";
    }

    /// <summary>
    /// The name of a skill: a guild spell has no prototype on the client, so its name is asked of the
    /// server and "" is returned meanwhile; <paramref name="force"/> asks even when the prototype exists.
    /// </summary>
    public string GetGuildMagicName(int skillID, bool force)
    {
        if (skillID == 0) return "";
        if (!force && Data.SkillProtoData.Instance.FindSkillProto(skillID) is { } proto) return proto.Name;
        SocketInstance.Instance.SendSerialize(new tagNC_OutputString { byType = OutputStringGuildMagic, dwID = { skillID } });
        return "";
    }

    /// <summary>The local player may use the guild warehouse: its attributes are in and it leads or deputises.</summary>
    public bool IsWareOpretable() => Roles.RoleMgr.Instance.LocalPlayer is { } lp && lp.IsAttributeInited()
        && lp.GuildPos is EGuildMemberPos.EGMP_Sysop or EGuildMemberPos.EGMP_SubSysop;

    /// <summary>The display text of a guild position; empty for a plain member.</summary>
    public string GetMemberPos(EGuildMemberPos pos) => pos is EGuildMemberPos.EGMP_Sysop or EGuildMemberPos.EGMP_SubSysop
        ? Data.StringTable.Instance["GuildMemberPos_" + pos]
        : "";

    private void OnNetGetGuildName(tagNS_GetGuildName cmd)
    {
        m_names[cmd.SerialID] = cmd.GuildName;
        m_asked.Remove(cmd.SerialID);
        m_nameEvent.SerialID = cmd.SerialID;
        m_nameEvent.Name = cmd.GuildName;
        TGameMessage.Broadcast(GameEventType.GuildEvent_NameGet, m_nameEvent);
    }
}
