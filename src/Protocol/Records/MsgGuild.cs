
namespace Protocol.Records;

// The protocol lays its records out one file per area, not one per record.

/// <summary>SM_GUILDDELETEBROAD: the guild was dismissed.</summary>
public class tagNS_GuildDismissBroad : tagNetCmd
{
    public int RoleID;
    public string GuildName = "";
}

/// <summary>The answer to a guild invitation, under CM_GUILDJOINREQRES.</summary>
public class tagNC_GuildJoinReqRes : tagNetCmd
{
    public GuildError ErrorCode;
    public int DstRoleID;
    public int DstGuildID;
}

/// <summary>SM_GUILDJOINBROAD.</summary>
public class tagNS_GuildJoinBroad : tagNetCmd
{
    public int RoleID;
    public string RoleName = "";
}

/// <summary>SM_GUILDLEAVEBROAD.</summary>
public class tagNS_GuildLeaveBroad : tagNetCmd
{
    public int SrcRoleID;
    public int Type;
}

/// <summary>Hands the guild over, under CM_GUILDTURNOVER.</summary>
public class tagNC_GuildTurnover : tagNetCmd
{
    public int RoleID;
}

/// <summary>SM_GUILDTURNOVERBROAD.</summary>
public class tagNS_GuildTurnoverBroad : tagNetCmd
{
    public int SrcRoleID;
    public int DstRoleID;
}

/// <summary>SM_GUILDDEMISSBROAD: a member resigned an office.</summary>
public class tagNS_GuildDemissBroad : tagNetCmd
{
    public int RoleID;
    public byte OldGuildPos;
}

/// <summary>SM_GUILDAPPOINTBROAD: 5 bytes after the header.</summary>
public class tagNS_GuildAppointBroad : tagNetCmd
{
    public int DstRoleID;
    public EGuildMemberPos ePos;
}

/// <summary>Creates a guild spell, under CM_MAKEGUILDMAGIC.</summary>
public class tagNC_CreateGuildMagic : tagNetCmd
{
    public string szName = "";
    public int MagicType;
    public int Speed;
    public int Damage;
    public int Recovery;
    public int Avoid;
    public int DamageType;
}

/// <summary>SM_GUILDLISTDATA.</summary>
public class tagNS_SyncGuildInfo : tagNetCmd
{
    public GuildBaseData GuildInfo = new();
}

/// <summary>SM_GUILDUSERLIST2: one page of the member list.</summary>
public class tagNS_GuildGetAllMembers2 : tagNetCmd
{
    public int pages;
    public List<tagGuildMemberClient2> byData = new();
}

/// <summary>Asks for one member's data again, under CM_GUILDREFMEMBER.</summary>
public class tagNC_GuildRefMember : tagNetCmd
{
    public int RoleID;
}

/// <summary>SM_GUILDREFMEMBER.</summary>
public class tagNS_GuildRefMember : tagNetCmd
{
    public tagGuildMemberClient2 GuildMemInfo = new();
}

/// <summary>SM_GUILDNAME.</summary>
public class tagNS_SetGuildName : tagNetCmd
{
    public int GuildID;
}

/// <summary>SM_GETGUILDNAME: the answer to a guild-name question.</summary>
public class tagNS_GetGuildName : tagNetCmd
{
    public int SerialID;
    public string GuildName = "";
}

/// <summary>Asks for guild names, under CM_GETSOMEGUILDNAME; UserData comes back with the answer.</summary>
public class tagNC_GetSomeGuildName : tagNetCmd
{
    public int UserData;
    public List<int> dwAllID = new();
}

/// <summary>Asks for the guild's tenet, under CM_GETGUILDTENET: the header alone.</summary>
public class tagNC_GetGuildTenet : tagNetCmd
{
}

/// <summary>SM_GUILDROLEONLINE.</summary>
public class tagNS_GuildRoleOnLine : tagNetCmd
{
    public int RoleID;
    public string UserGrade = "";
}

/// <summary>SM_GUILDROLEOUTLINE.</summary>
public class tagNS_GuildRoleOutLine : tagNetCmd
{
    public int RoleID;
    public string UserGrade = "";
}

/// <summary>SM_REMOTEGUILDDATA: another role's guild, twelve 4-byte values.</summary>
public class tagNS_RemoteGuildInfo : tagNetCmd
{
    public int SerialID;
    public int Sysop;
    public int SubSysop0;
    public int SubSysop1;
    public int SubSysop2;
    public int Level;
    public int MemberCount;
    public uint MakeDate;
    public int GuildMagic;
    public int X;
    public int Z;
    public int Durability;
}

/// <summary>Founds a guild at the guild NPC, under CM_GUILDCREATE.</summary>
public class tagNC_GuildCreate : tagNetCmd
{
    public int NPCID;
    public string GuildName = "";
}

/// <summary>SM_GUILDCREATEBROAD: a guild was founded; RoleID is the founder's run-time id.</summary>
public class tagNS_GuildCreateBroad : tagNetCmd
{
    public int RoleID;
    public int RoleNameID;
    public int GuildID;
    public string Name = "";
}

// Records of the protocol that the client neither sends nor handles; kept so both ends share them.

public class tagNC_GuildDismiss : tagNetCmd
{
    public int NPCID;
}

public class tagNC_GuildJoinReq : tagNetCmd
{
    public int DstRoleID;
}

/// <summary>SM_GUILDJOINREQ: a guild invites this role; SrcRoleID is the inviter's serial id.</summary>
public class tagNS_GuildJoinReq : tagNetCmd
{
    public int SrcRoleID;
    public int GuildID;
}

public class tagNS_GuildJoinReqRes : tagNetCmd
{
    public GuildError ErrorCode;
    public int InviterID;
    public int InviteeID;
}

public class tagNC_GuildLeave : tagNetCmd
{
}

public class tagNC_GuildDemiss : tagNetCmd
{
}

public class tagNC_GuildTenetChange : tagNetCmd
{
    public string Tenet = "";
}

/// <summary>SM_GUILDTENETCHANGEBROAD: the guild's tenet changed.</summary>
public class tagNS_GuildTenetChangeBroad : tagNetCmd
{
    public int RoleID;
    public string Tenet = "";
}

public class tagNS_GuildGetAllMembers : tagNetCmd
{
    public int pages;
    public List<tagGuildMemberClient> byData = new();
}

/// <summary>An entry of the name list of <see cref="tagNS_GetSomeGuildName"/>.</summary>
public class tagGuildIDName
{
    public int ID;
    public string Name = "";
}

/// <summary>SM_GETSOMEGUILDNAME: the answer to CM_GETSOMEGUILDNAME, with the caller's UserData.</summary>
public class tagNS_GetSomeGuildName : tagNetCmd
{
    public int UserData;
    public List<tagGuildIDName> IdName = new();
}
