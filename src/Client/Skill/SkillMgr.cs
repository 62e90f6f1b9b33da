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

    /// <summary>The learned skills by skill id.</summary>
    public readonly Dictionary<int, Magic.tagSkillData> m_skillMap = [];

    /// <summary>The learned skill under that skill id; null when not learned.</summary>
    public Magic.tagSkillData? GetSkill(int dwID) => m_skillMap.GetValueOrDefault(dwID);

    /// <summary>Some learned skill's definition has exactly that name.</summary>
    public bool IsHaveSkill(string? aName)
    {
        foreach (var s in m_skillMap.Values)
            if (s.pProto != null && s.pProto.Name == aName) return true;
        return false;
    }

    /// <summary>The map holds an entry under that key (given a type id, found only when skill id equals type id).</summary>
    public bool IsHaveSkillByTypeID(int dwTypeID) => m_skillMap.ContainsKey(dwTypeID);
}
