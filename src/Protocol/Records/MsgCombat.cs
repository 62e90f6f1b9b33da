using System.Numerics;

namespace Protocol.Records;

// The protocol lays its records out one file per area, not one per record.

public enum ESceneEffectType
{
    lek_pos = 0,
    lek_object = 1,
    lek_unique = 2,
}

public enum ESceneMusicType
{
    ESMT_2D = 0,
    ESMT_3D = 1,
}

/// <summary>Casting a skill, under CM_SKILL. The caster's position is the engine vector.</summary>
public class tagNC_Skill : tagNetCmd
{
    public Vector3 SrcPos;
    public int TargetRoleID;
    public int SkillID;
    public int dwSerial;
}

/// <summary>An attack, under CM_HIT.</summary>
public class tagNC_Hit : tagNetCmd
{
    public int MagicKey;
    public int ClickedId;
    public FVector3 ClickedPos = new();
}

/// <summary>Stops attacking, under CM_STOPHIT.</summary>
public class tagNC_StopHit : tagNetCmd
{
    public int ClickedId;
}

/// <summary>SM_MOTION: an attack animation. Created as a hit.</summary>
public class tagNS_Montion : tagNetCmd
{
    public int SrcRoleID;
    public int TarRoleID;
    public int Amotion;
    public int MovieSpeed;
    public int Level;
    public int ElementType;
    public bool boHited = true;
}

/// <summary>The automatic-fight settings, sent by the client under CM_ESCROW.</summary>
public class tagNS_Escrow : tagNetCmd
{
    public int Key;
    public int AutoDrugInterval;
    public int MagicInterval1;
    public int MagicInterval2;
    public int MagicInterval3;
    public int MagicInterval4;
}

/// <summary>SM_SAYUSEMAGIC: a role names the skill it uses.</summary>
public class tagNS_Skill : tagNetCmd
{
    public int SrcRoleID;
    public int MagicID;
}

/// <summary>SM_EVENTSTRING.</summary>
public class tagNS_AttEvent : tagNetCmd
{
    public uint ID;
}

/// <summary>The talent tree's state points, sent by the client under CM_STATEPOINT (16 points, with a count).</summary>
public class tagNS_StatePoint : tagNetCmd
{
    public const int PointCount = 16;
    public int[] Point = new int[PointCount];
}

/// <summary>Breaks off a skill, under CM_SKILLINTERRUPT.</summary>
public class tagNC_SkillInterrupt : tagNetCmd
{
    public int SkillID;
}

/// <summary>SM_BEATEN.</summary>
public class tagNS_HitTarget : tagNetCmd
{
    public int RoleID;
    public int SrcRoleID;
    public EHitTargetCause eCause;
    public int Misc;
}

/// <summary>SM_STRUCTED: a life change, 24 bytes after the header.</summary>
public class tagNS_RoleHPChange : tagNetCmd
{
    public int RoleID;
    public int SrcRoleID;
    public byte Percent;
    public double HPChange;
    public bool bMiss;
    public bool bCrit;
    public bool bPowerEffect;
    public ERoleHPChangeCause eCause;
}

/// <summary>SM_SYNCLIFEDATA.</summary>
public class tagNS_RoleHPChange2 : tagNetCmd
{
    public int RoleID;
    public double MaxHP;
    public byte LifePercent;
}

/// <summary>SM_ADDBUFF; the client also builds these itself for the buffs of a player coming into view.</summary>
public class tagNS_AddRoleBuff : tagNetCmd
{
    public int RoleID;
    public TagBuffMsgInfo Buff = new();
}

/// <summary>SM_REMOVEBUFF.</summary>
public class tagNS_RemoveRoleBuff : tagNetCmd
{
    public int RoleID;
    public int BuffTypeID;
}

/// <summary>SM_UPDATEBUFF.</summary>
public class tagNS_UpdateRoleBuff : tagNetCmd
{
    public int RoleID;
    public TagBuffMsgInfo Buff = new();
}

/// <summary>SM_ROLESTOP.</summary>
public class tagNS_StopAction : tagNetCmd
{
    public int RoleID;
    public Vector3 curPos;
    public Vector3 faceTo;
    public bool bSwim;
}

/// <summary>SM_SPECIALMOVE: repel, assault, teleport, pull or stop.</summary>
public class tagNS_SpecialMove : tagNetCmd
{
    public ESpecialMoveType eType;
    public int RoleID;
    public Vector3 SourPos;
    public Vector3 DestPos;
}

/// <summary>SM_CREATURESAY.</summary>
public class tagNS_MonsterSay : tagNetCmd
{
    public int RoleID;
    public int SayID;
}

/// <summary>SM_GUILDSAY.</summary>
public class tagNS_GuildSay : tagNetCmd
{
    public int RoleID;
    public int SayID;
    public int Param;
}

/// <summary>SM_SALESAY.</summary>
public class tagNS_SaleSay : tagNetCmd
{
    public int RoleID;
    public int ItemID;
    public int Type;
}

/// <summary>SM_SHOWEFFECT.</summary>
public class tagNS_PlaySceneEffect : tagNetCmd
{
    public ESceneEffectType eType;
    public int ObjID;
    public Vector3 Pos;
    public int EffectID;
}

/// <summary>SM_STOPEFFECT.</summary>
public class tagNS_StopSceneEffect : tagNetCmd
{
    public int ObjID;
}

/// <summary>SM_ITEMSOUND.</summary>
public class tagNS_PlayItemSound : tagNetCmd
{
    public int ItemID;
    public Vector3 Pos;
}

/// <summary>SM_RAINNING.</summary>
public class tagNS_Rainning : tagNetCmd
{
    public int Speed;
    public int Count;
    public int Overray;
    public int Tick;
    public byte RainType;
}

/// <summary>SM_SCENEMUSIC.</summary>
public class tagNS_PlaySceneMusic : tagNetCmd
{
    public ESceneMusicType eType;
    public string MusicID = "";
    public Vector3 vPos;
}

/// <summary>SM_RNDKINSTANCE.</summary>
public class tagNS_InstancRanking : tagNetCmd
{
    public int Type;
    public List<tagInstanceRankData> DataList = new();
}

/// <summary>SM_RNDKUSERS.</summary>
public class tagNS_UserRanking : tagNetCmd
{
    public int Pages;
    public List<tagAgeRankData> DataList = new();
}

/// <summary>SM_RNDKGUILD.</summary>
public class tagNS_GuildRanking : tagNetCmd
{
    public List<tagGuildRankData> DataList = new();
}

/// <summary>SM_INVITETOLEADER.</summary>
public class tagNS_InviteToLeader : tagNetCmd
{
    public ETeamState ErrorCode;
}

/// <summary>SM_INVITEJOINTEAM.</summary>
public class tagNS_InviteJoinTeam : tagNetCmd
{
    public int LeaderID;
    public int DestRoleID;
}

/// <summary>SM_INVITEREPLY; the member ids are read as exactly six entries.</summary>
public class tagNS_InviteReply : tagNetCmd
{
    public const int MemberCount = 6;
    public int[] TeamMemID = new int[MemberCount];
    public int bAgree;
    public ETeamState ErrorCode;
}

/// <summary>SM_KICKMEMBER.</summary>
public class tagNS_KickMember : tagNetCmd
{
    public int DestRoleID;
    public ETeamState ErrorCode;
}

/// <summary>SM_LEAVETEAM.</summary>
public class tagNS_LeaveTeam : tagNetCmd
{
    public int RoleID;
    public int LeaderID;
    public ETeamState ErrorCode;
}

/// <summary>Sets the team's pick-up mode, under CM_SETPICKMODE.</summary>
public class tagNC_SetPickMode : tagNetCmd
{
    public EPickMode PickMode;
}

/// <summary>SM_CHANGELEADER.</summary>
public class tagNS_ChangeLeader : tagNetCmd
{
    public int LeaderID;
    public int NewLeaderID;
    public ETeamState ErrorCode;
}

/// <summary>SM_ROLESTATETOTEAM.</summary>
public class tagNS_RoleStateToTeam : tagNetCmd
{
    public int RoleID;
    public int MapID;
    public byte Sex;
    public int Level;
    public float MaxHP;
    public float HP;
    public float fX;
    public float fZ;
    public tagAvatarAtt AvatarAtt = new();
}

/// <summary>SM_ROLEPOSTOTEAM.</summary>
public class tagNS_RolePosToTeam : tagNetCmd
{
    public int RoleID;
    public int MapID;
    public float fX;
    public float fZ;
    public int Level;
}

/// <summary>SM_TEAMSTATE.</summary>
public class tagNS_GetTeamID : tagNetCmd
{
    public int TeamID;
    public EPickMode PickMode;
}

/// <summary>SM_APPLYTOJOINTEAM.</summary>
public class tagNS_ApplyToJoinTeam : tagNetCmd
{
    public int ApplicantID;
    public int Level;
    public string Name = "";

    /// <summary>Copies the application from another record; the team keeps such copies while they wait.</summary>
    public void Clone(tagNS_ApplyToJoinTeam msg)
    {
        ApplicantID = msg.ApplicantID;
        Level = msg.Level;
        Name = msg.Name;
    }
}

/// <summary>SM_APPLYREPLYREFUSE.</summary>
public class tagNS_ApplyReplyRefuse : tagNetCmd
{
    public int TeamLeaderID;
    public int ErrCode;
    public string Name = "";
}

/// <summary>SM_AFKINFO.</summary>
public class tagNS_EscrowEvent : tagNetCmd
{
    public int Min;
}

// Records of the protocol that the client neither sends nor handles; kept so both ends share them.

public class tagNS_SkillInterrupt : tagNetCmd
{
    public int RoleID;
    public int SkillID;
}

public class tagNC_UseItem : tagNetCmd
{
    public Vector3 vSrcPos;
    public int TargetRoleID;
    public int ItemID;
    public int dwSerial;
}

public class tagNS_UseItem : tagNetCmd
{
    public int SrcRoleID;
    public int TarRoleID;
    public int ItemID;
    public int TypeID;
    public int SerialID;
    public int SpellTime;
    public int ErrorCode;
    public bool bInmmediate;
}

public class tagNC_UseItemInterrupt : tagNetCmd
{
    public int ItemID;
}

public class tagNS_UseItemInterrupt : tagNetCmd
{
    public int RoleID;
    public int ItemID;
    public int TypeID;
}

public class tagNS_RoleValueChange : tagNetCmd
{
}

public class tagNS_RoleDead : tagNetCmd
{
    public int RoleID;
    public int AttackerID;
    public TFeature Feature = new();
}

public class tagNC_CancelBuff : tagNetCmd
{
    public int BuffTypeID;
}

public class tagNS_MonsterEnterCombat : tagNetCmd
{
    public int RoleID;
}

public class tagNS_MonsterPlayAction : tagNetCmd
{
    public int RoleID;
    public uint ActionFourCC;
}

public class tagNC_InviteJoinTeam : tagNetCmd
{
    public int DestRoleID;
}

public class tagNC_InviteReply : tagNetCmd
{
    public int LeaderID;
    public bool bAgree;
}

public class tagNC_KickMember : tagNetCmd
{
    public int SrcRoleID;
    public int DestRoleID;
}

public class tagNC_LeaveTeam : tagNetCmd
{
}

public class tagNS_SetPickMode : tagNetCmd
{
    public EPickMode PickMode;
    public ETeamState ErrorCode;
}

public class tagNC_ChangeLeader : tagNetCmd
{
    public int NewLeader;
}

public class tagNC_ApplyToJoinTeam : tagNetCmd
{
    public int TeamMemberID;
}

public class tagNC_ApplyReply : tagNetCmd
{
    public int ApplicantID;
    public bool bTeamLeaderAgree;
}
