using System.Numerics;

namespace Protocol.Records;

// The protocol lays its records out one file per area, not one per record.

/// <summary>Which part of the role's initial state to send again.</summary>
public enum ERoleInitType
{
    ERIT_Null = -1,
    ERIT_Att = 0,
    ERIT_Skill = 1,
    ERIT_Item = 2,
    ERIT_ClientConfig = 3,
    ERIT_FrindAndEnemy = 4,
    ERIT_CompleteQuest = 5,
    ERIT_IncompleteQuest = 6,
    ERIT_Money = 7,
    ERIT_Reputation = 8,
    ERIT_Guild = 9,
    ERIT_End = 10,
}

public enum ESpecialMoveType
{
    ESMT_Repel = 0,
    ESMT_Assault = 1,
    ESMT_Teleport = 2,
    ESMT_Pull = 3,
    ESMT_Stop = 4,
}

/// <summary>SM_CHANGEFEATURE.</summary>
public class tagNS_SetState : tagNetCmd
{
    public int RoleID;
    public int AttackerID;
    public TFeatureState FeatureState;
    public THiddenState HideState;
    public int ActionState;
    public int NameColor;
}

/// <summary>SM_INITAVATAR.</summary>
public class tagNS_AvatarEquip : tagNetCmd
{
    public int RoleID;
    public tagAvatarAtt AvatarAtt = new();
    public tagAvatarEquip AvatarEquip = new();
}

/// <summary>SM_PERSONALSET: the local player's word of personal switches.</summary>
public class tagNS_SetPersonalSet : tagNetCmd
{
    public uint PersonalSet;
}

/// <summary>Asks for one part of the role's initial state again, under CM_GETROLEINITSTATE.</summary>
public class tagNC_GetRoleInitState : tagNetCmd
{
    public ERoleInitType eType;
}

/// <summary>SM_ATTRIB_FIGHTBASIC.</summary>
public class tagNS_FightBasic : tagNetCmd
{
    public int Strength;
    public int Dexterity;
    public int Intelligence;
    public int Vitality;
    public int AttacksPer1;
    public int AttacksPer2;
    public float AttacksPerIncreased;
    public float AreaDamage;
    public int Armor;
    public float DodgeChance;
    public float PhysicalResistance;
    public float ColdResistance;
    public float FireResistance;
    public float LightningResistance;
    public float PoisonResistance;
    public float Arcane_HolyResistance;
    public float DamageLow;
    public float DamageHigh;
}

/// <summary>SM_ATTRIB_BASE: life, spirit, silver and experience.</summary>
public class tagNS_BaseAttrib : tagNetCmd
{
    public float CurLife;
    public float MaximumLife;
    public float CurSpirit;
    public float MaximumSpirit;
    public long Cash;
    public long Exp;
}

/// <summary>SM_POWERSTATE.</summary>
public class tagNS_PowerState : tagNetCmd
{
    public int EnergyPoint;
    public int EnergyLevel;
    public int EnergyMaxLevel;
}

/// <summary>
/// SM_ATTRIB_VALUES. Not all 4-byte: <c>Toughness</c> is a double and <c>PassLocked</c> and
/// <c>JobGrade</c> are one byte each, between the floats.
/// </summary>
public class tagNS_AttribValues : tagNetCmd
{
    public int Age;
    public int Level;
    public float Damage;
    public double Toughness;
    public float Recovery;
    public bool PassLocked;
    public byte JobGrade;
    public float DamageIncreasedSkills;
    public float BonusDamageToElites;
    public float CriticalHitChance;
    public float CriticalHitDamage;
    public float CooldownReduction;
    public float PhysicalDamageIncreased;
    public float ColdDamageIncreased;
    public float FireDamageIncreased;
    public float LightningDamageIncreased;
    public float PoisonDamageIncreased;
    public float ArcaneDamageIncreased;
    public float CrowdControlReduction;
    public float MissileDamageReduction;
    public float MeleeDamageReduction;
    public float EliteDamageReduction;
    public float Thorns;
    public float MaximumLife;
    public float TotalLifeBonus;
    public float LifePerSecond;
    public float LifePerHit;
    public float LifePerKill;
    public float LifePerSpiritSpent;
    public int HealthGlobeHealingBonus;
    public int BonusToGold_GlobeRadius;
    public float MaximumSpirit;
    public int SpititRegeneration_Second;
    public float SpititCostReduction;
    public float MovementSpeed;
    public float GoldFind;
    public float MagicFind;
    public float BonusExperience;
    public int BonusExperiencePerKill;
}

/// <summary>SM_ATTRIB_TIMER: the VIP state and timer.</summary>
public class tagNS_AttribTimer : tagNetCmd
{
    public bool boVIPState;
    public uint VIPTimer;
}

/// <summary>SM_COMPLETEQUESTLIST, sent at entry.</summary>
public class tagNS_GetRoleInitState_CompleteQuest : tagNetCmd
{
    public List<tagCompleteQuestMsgInfo> completeQuest = new();
}

/// <summary>SM_INCOMPLETEQUESTLIST, sent at entry.</summary>
public class tagNS_GetRoleInitState_IncompleteQuest : tagNetCmd
{
    public List<tagIncompleteQuestMsgInfo> incompleteQuest = new();
}

/// <summary>SM_SHOW: a creature comes into view.</summary>
public class tagNS_GetRemoteCreatureState : tagNetCmd
{
    public int ID;
    public int TypeID;
    public int Level;
    public byte EliteLevel;
    public double Life;
    public double LifeMax;
    public Vector3 FaceTo;
    public Vector3 Pos;
    public TFeature Feature = new();
    public List<int> Ability = new();
}

/// <summary>SM_SHOWUSER: a player comes into view.</summary>
public class tagNS_GetRemoteRoleState : tagNetCmd
{
    public int ID;
    public int SerializeID;
    public int Level;
    public int GuildID;
    public EGuildMemberPos GuildSysop;
    public int PowerLevel;
    public float Life;
    public float LifeMax;
    public Vector3 FaceTo;
    public Vector3 Pos;
    public TFeature Feature = new();
    public tagAvatarAtt Avatar = new();
    public tagAvatarEquip Equip = new();
    public List<TagBuffMsgInfo> Buff = new();
    public uint VipDate;
    public int TeamID;
    public int TitleID;
}

/// <summary>SM_SHOWDYNAMICOBJECT: a moving object comes into view.</summary>
public class tagNS_GetDynamicData : tagNetCmd
{
    public int ID;
    public int SerializeID;
    public int ActionState;
    public double Life;
    public double LifeMax;
    public Vector3 Pos;
    public int TypeID;
    public int dwModel;
    public int CurrentStep;
}

/// <summary>SM_SHOWSTATICOBJECT.</summary>
public class tagNS_GetStaticObject : tagNetCmd
{
    public int ID;
    public int TypeID;
    public int ShapeID;
    public Vector3 Postion;
    public int Durability;
    public int MaxDurability;
}

/// <summary>SM_SHOWTRAP.</summary>
public class tagNS_GetTrapObject : tagNetCmd
{
    public int ID;
    public int SerializeID;
    public Vector3 Postion;
    public int BuffID;
    public int OwnerId;
    public int Radius;
}

/// <summary>SM_CHANGEPROPERTY.</summary>
public class tagNS_ChangeRoleProperty : tagNetCmd
{
    public int ID;
    public int Guild;
    public EGuildMemberPos GuildSysop;
    public uint VipTime;
    public int TeamID;
    public int TitleID;
}

/// <summary>SM_CHANGEGROUP.</summary>
public class tagNS_ChangeRoleNameColor : tagNetCmd
{
    public int RoleID;
    public int NameColor;
}

/// <summary>SM_CHANGEGUILDNAME.</summary>
public class tagNS_ChangeStaticProperty : tagNetCmd
{
    public int ID;
    public string szName = "";
}

/// <summary>SM_CHANGELEVELEXP.</summary>
public class tagNS_RoleExpChange : tagNetCmd
{
    public long Exp;
    public int Change;
    public bool bKill;
}

/// <summary>SM_CHANGEROLELEVEL (a role in view) and SM_TEAMROLELEVEL (a team member).</summary>
public class tagNS_RoleLevelChange : tagNetCmd
{
    public int RoleID;
    public int Level;
    public bool bKill;
}

/// <summary>SM_ROLELIFETOTEAM.</summary>
public class tagNS_RoleLifeChange : tagNetCmd
{
    public int RoleID;
    public float MaxHP;
    public float HP;
}

/// <summary>SM_RELATIONLIST (the whole list) and SM_UPDATERELATION (its update).</summary>
public class tagNS_SendFriendList : tagNetCmd
{
    public List<tagFriendInfo> FriendInfo = new();
}

/// <summary>SM_REMOTEROLEINFO: another player's figures and equipment; the skill arrays are read without counts.</summary>
public class tagNS_GetRemoteRoleEquipInfo : tagNetCmd
{
    public const int MagicCount = 6;
    public const int EctMagicCount = 4;
    public int RoleID;
    public int SerializeID;
    public int Level;
    public byte Sex;
    public int Age;
    public int Strength;
    public int Dexterity;
    public int Intelligence;
    public int Vitality;
    public int PowerLevel;
    public int GuildID;
    public int[] MagicID = new int[MagicCount];
    public int[] EctMagicID = new int[EctMagicCount];
    public List<UserItemData> byEquip = new();
}

/// <summary>SM_LPRENAME: the local player's rename.</summary>
public class tagNS_LPRename : tagNetCmd
{
    public int ErrorCode;
    public int RoleID;
    public string NewName = "";
}

/// <summary>SM_ROLERENAME.</summary>
public class tagNS_RoleRename : tagNetCmd
{
    public int RoleID;
    public string NewName = "";
}

/// <summary>SM_HIDE, SM_HIDEDYNAMICOBJECT and SM_HIDESTATICOBJECT: something leaves the view.</summary>
public class tagNS_RemoveRemote : tagNetCmd
{
    public int RoleID;
}

/// <summary>SM_SHOWPOWEREFFECT.</summary>
public class tagNS_ShowPowerEffect : tagNetCmd
{
    public int RoleID;
    public int PowerLevel;
}

/// <summary>SM_CHANGESTATE.</summary>
public class tagNS_ChangeState : tagNetCmd
{
    public int RoleID;
    public int ActionState;
    public int AttackerID;
    public int CurrentStep;
}

/// <summary>SM_GETROLEID: the answer to a name question (by the name's checksum).</summary>
public class tagNS_RoleGetID : tagNetCmd
{
    public uint RoleNameCrc;
    public int RoleID;
    public int SerialID;
    public string Name = "";
}

/// <summary>Asks for the text of a name id, under CM_GETNAMEBYNAMEID.</summary>
public class tagNC_GetNamebyNameID : tagNetCmd
{
    public uint NameID;
}

/// <summary>An entry of the name list of <see cref="tagNS_RoleGetSomeName"/>.</summary>
public class tagRoleIDName
{
    public int ID;
    public int SerialID;
    public string Name = "";
}

/// <summary>SM_GETROLESOMENAME: the answer to a batch of role or serial ids.</summary>
public class tagNS_RoleGetSomeName : tagNetCmd
{
    public int UserData;
    public List<tagRoleIDName> IdName = new();
}

/// <summary>SM_GUILDNPCNAME.</summary>
public class tagNS_GuildNpcName : tagNetCmd
{
    public int NpcID;
    public string szName = "";
}

/// <summary>SM_LOGINTOFRIEND.</summary>
public class tagNS_LoginToFriend : tagNetCmd
{
    public int RoleID;
}

/// <summary>SM_LOGOUTTOFRIEND.</summary>
public class tagNS_LogoutToFriend : tagNetCmd
{
    public int RoleID;
}

/// <summary>SM_REQUESTRELATION: a role asks to become the player's friend. Received despite its prefix.</summary>
public class tagNC_RoleMakeFriend : tagNetCmd
{
    public int DestRoleID;
    public int SerialID;
}

/// <summary>SM_RELATION.</summary>
public class tagNS_RoleMakeFriend : tagNetCmd
{
    public int DestRoleID;
    public bool bOnline;
    public int nLevel;
    public int TypeID;
}

/// <summary>SM_DELETEFRIEND.</summary>
public class tagNS_RoleCancelFriend : tagNetCmd
{
    public int DestRoleID;
}

/// <summary>SM_DELETEBLACK.</summary>
public class tagNS_DeleteBlackList : tagNetCmd
{
    public int DestRoleID;
}

/// <summary>The answer to <see cref="tagNC_GetNamebyNameID"/>, under SM_GETNAMEBYNAMEID.</summary>
public class tagNS_GetNamebyNameID : tagNetCmd
{
    public bool bResult;
    public uint NameID;
    public string Name = "";
}

// Records of the protocol that the client neither sends nor handles; kept so both ends share them.

public class tagNS_UnSetState : tagNetCmd
{
    public int RoleID;
    public TActionState eState;
}

public class tagNC_Fashion : tagNetCmd
{
    public bool bFashion;
}

public class tagNC_RoleSetDisplay : tagNetCmd
{
}

public class tagNS_RoleSetDisplay : tagNetCmd
{
    public int RoleID;
    public tagDisplaySet sDisplaySet = new();
}

public class tagNS_GetRoleInitState_Suit : tagNetCmd
{
    public int nSuitNum;
    public tagSuitInit byData = new();
}

public class tagNS_GetRoleInitState_Guild : tagNetCmd
{
    public GuildBaseData GuildBase = new();
    public tagGuildMember GuildMember = new();
}

public class tagRemotePetData
{
    public int RoleID;
    public int ID;
    public int ProtoID;
}

public class tagNS_GetRemotePetState : tagNetCmd
{
    public tagRemotePetData PetData = new();
}

public class tagRoleAttValue
{
    public ERoleAttribute eType;
    public int nValue;
}

public class tagNS_RemoteAttChangeSingle : tagNetCmd
{
    public int RoleID;
    public ERemoteRoleAtt eType;
    public float Value;
    public float MaxValue;
}

public class tagRemoteAttValue
{
    public ERemoteRoleAtt eType;
    public int Value;
}

public class tagNS_RemoteAttChangeMutiple : tagNetCmd
{
    public int RoleID;
    public List<tagRemoteAttValue> value = new();
}

/// <summary>SM_REMOTEROLEGUILDINFOCHANGE: a role in view joined, left or changed place in a guild.</summary>
public class tagNS_RemoteRoleGuildInfoChange : tagNetCmd
{
    public int RoleID;
    public int GuildID;
    public EGuildMemberPos GuildPos;
}

public class tagNS_OpenDoor : tagNetCmd
{
    public int RoleID;
}

public class tagNS_CloseDoor : tagNetCmd
{
    public int RoleID;
}

public class tagNS_CreatureTaggedOwnerChange : tagNetCmd
{
    public int CreatureID;
    public int TaggedOwner;
}

public class tagNC_RoleGetID : tagNetCmd
{
    public int RoleNameCrc;
}
