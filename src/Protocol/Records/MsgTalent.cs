
namespace Protocol.Records;

// The protocol lays its records out one file per area, not one per record.

/// <summary>One usable skill in <see cref="tagNC_MagicArray"/>.</summary>
public class tagMagicInfo
{
    public int dwID;
    public int dwLevel;
    public bool CanUse;
}

/// <summary>One achievement's progress: 18 bytes on the wire.</summary>
public class tagAchieve
{
    public int MainID;
    public int Count;
    public DateTime Ticks;
    public bool boReward;
    public bool boComplete;
}

public class tagTitle
{
    public int Index;
}

/// <summary>SM_USEDMAGICARRAY: the usable skills and the drug on the shortcut bar. Received despite its prefix.</summary>
public class tagNC_MagicArray : tagNetCmd
{
    public List<tagMagicInfo> MagicArray = new();
    public int DrugID;
}

/// <summary>SM_MAGICUSECOUNT. Received despite its prefix.</summary>
public class tagNC_MagicUseCount : tagNetCmd
{
    public byte Postion;
    public int Count;
    public bool enable;
}

/// <summary>SM_ATTRIB_POWER: 4 talent and 16 state points read without counts, 80 bytes.</summary>
public class tagNS_PowerPoint : tagNetCmd
{
    public const int TermPointCount = 4;
    public const int StatePointCount = 16;
    public int[] TermPoint = new int[TermPointCount];
    public int[] StatePoint = new int[StatePointCount];
}

/// <summary>SM_HAVEMAGIC: a newly learned skill.</summary>
public class tagNS_AddSkill : tagNetCmd
{
    public TagSkillMsgInfo Skill = new();
}

/// <summary>SM_MAGICCOOLDOWN.</summary>
public class tagNS_UpdateSkillCoolDown : tagNetCmd
{
    public int dwSkillID;
    public int nCoolDown;
}

/// <summary>SM_MAGICLEVEL.</summary>
public class tagNS_UpdateSkillLevel : tagNetCmd
{
    public int dwSkillID;
    public int Level;
}

/// <summary>SM_GUILDTMAGIC: a guild spell, built on its parent skill.</summary>
public class tagNS_GuildMagic : tagNetCmd
{
    public int ID;
    public string Name = "";
    public int ParentID;
    public float Damage;
    public int Speed;
    public int Recovery;
    public int Avoid;
    public int GuildID;
    public int DamageType;
}

/// <summary>Forgets a skill at an NPC, under CM_FORGETSKILL.</summary>
public class tagNC_ForgetSkill : tagNetCmd
{
    public int dwSkillID;
    public int dwNPCID;
}

/// <summary>SM_GUILDUPDATEMAGIC.</summary>
public class tagNS_UpdateMagicProto : tagNetCmd
{
    public int MagicID;
}

/// <summary>SM_ACHIEVELIST.</summary>
public class tagNS_AchieveList : tagNetCmd
{
    public List<tagAchieve> DataList = new();
}

/// <summary>SM_ADDACHIEVE.</summary>
public class tagNS_AddAchieve : tagNetCmd
{
    public tagAchieve Data = new();
}

/// <summary>SM_TITLELIST.</summary>
public class tagNS_TitleList : tagNetCmd
{
    public List<tagTitle> DataList = new();
}

// Records of the protocol that the client neither sends nor handles; kept so both ends share them.

public class tagNS_UpdateSkill : tagNetCmd
{
    public TagSkillMsgInfo Skill = new();
}
