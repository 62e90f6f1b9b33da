namespace Client.Skill;

/// <summary>The local player's skills as far as the world reads them: the normal attack and its element.</summary>
public sealed class SkillMgr
{
    public static SkillMgr Instance => Client.World.WorldSession.Current.SkillMgr ??= new SkillMgr();

    /// <summary>Elemental type of the normal attack, which picks the weapon's blade effect; -1 for none.</summary>
    public int NormalElementType = -1;

    /// <summary>Skill id of the local player's normal attack; 0 until the skills arrive.</summary>
    public int NormalTypeID;
    /// <summary>The level of the normal attack, sent with each automatic follow-up.</summary>
    public int NormalLevel;
}
