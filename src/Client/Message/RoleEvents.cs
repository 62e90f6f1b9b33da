using Engine.Inputs;

namespace Client.Message;

// Payloads about the local player's and other roles' levels, attributes, skills and looks.

/// <summary>Carried by LPSkillChangeEvent, LPSkillLevelEvent.</summary>
public class tagUpdateLPSkillEvent : tagGameEvent
{
    public ESkillUseType eType;
    public int ID;
    public bool bAdd;
}

/// <summary>Carried by LPLevelUpdate.</summary>
public class tagUpdateLPLevel : tagGameEvent
{
    public int CurLevel;
    public int Inc;
    public bool LevelUp;
}

/// <summary>Carried by RRLevelUpdate.</summary>
public class tagUpdateRRLevel : tagGameEvent
{
    public int RoleID;
    public int CurLevel;
    public bool LevelUp;
}

/// <summary>Carried by BuffChangeEvent.</summary>
public class tagRoleBuffChangeEvent : tagGameEvent
{
    public int RoleID;
}

/// <summary>Carried by LPlayerStateChangeEvent.</summary>
public class tagLPRoleStateChangeEvent : tagGameEvent
{
    public int OldState;
}

/// <summary>Carried by RPlayerStateChangeEvent.</summary>
public class tagRPRoleStateChangeEvent : tagGameEvent
{
    public int RoleID;
    public int OldState;
}

/// <summary>Carried by UpdataAvatarEvent.</summary>
public class tagUpdataAvatarEvent : tagGameEvent
{
    public int RoleID = -1;
}

/// <summary>Carried by UpdataAvatarDisplaySetEvent.</summary>
public class tagUpdataAvatarDisplaySetEvent : tagGameEvent
{
    public int RoleID = -1;
}

/// <summary>Carried by LPAttrUpdateEvent, LPValueUpdate.</summary>
public class tagUpdateLPAttEvent : tagGameEvent
{
    public ERoleAttribute eType = ERoleAttribute.ERA_Null;
}

/// <summary>Carried by LPExpUpdate.</summary>
public class tagUpdateLPLevelExp : tagGameEvent
{
    public double nCurLevelExp;
    public int nExpInc;
}

/// <summary>Carried by LPSkillDIKEvent.</summary>
public class tagSkillShortcutEvent : tagGameEvent
{
    public int MagicID;
    public KeyCode NewKey;
}

/// <summary>Carried by SkillCoolEvent.</summary>
public class tagSkillCooldownEvent : tagGameEvent
{
    public int SkillID;
}
