namespace DevServer.World.Skills;

/// <summary>
/// A role's learned skills, the used-skill array (which skill sits in each of the six active and four
/// passive places; 0 for none) and the drug its shortcut bar holds.
/// </summary>
public sealed class RoleSkills
{
    public const int ActivePlaces = 6, Places = 10;

    public RoleSkills(int roleId) => RoleId = roleId;

    public int RoleId { get; }
    public readonly List<LearnedSkill> Skills = [];
    public readonly int[] Used = new int[Places];
    public int DrugId;

    public LearnedSkill? Find(int skillId) => Skills.Find(s => s.SkillId == skillId);

    /// <summary>The skill at a place of the skill list, as the skill windows name it; null for none.</summary>
    public LearnedSkill? AtPos(int pos) => Skills.Find(s => s.Pos == pos);

    /// <summary>The skill on an attack key (1 to 6 name the active places); null for an empty place or another key.</summary>
    public int? AtKey(int key) => key >= 1 && key <= ActivePlaces && Used[key - 1] != 0 ? Used[key - 1] : null;

    /// <summary>The place a skill is in, or -1.</summary>
    public int PlaceOf(int skillId) => skillId == 0 ? -1 : Array.IndexOf(Used, skillId);

    /// <summary>Learns a skill at the end of the list and puts it into the first free place of its side; false when known.</summary>
    public bool Learn(int typeId, bool active)
    {
        if (Find(typeId) != null) return false;
        // After the last place, not at the count: a forgotten skill leaves a gap that must not be taken twice.
        short pos = (short)(Skills.Count == 0 ? 0 : Skills.Max(s => s.Pos) + 1);
        Skills.Add(new LearnedSkill { SkillId = typeId, TypeId = typeId, Pos = pos });
        int from = active ? 0 : ActivePlaces, to = active ? ActivePlaces : Places;
        for (int i = from; i < to; i++)
            if (Used[i] == 0) { Used[i] = typeId; break; }
        return true;
    }

    /// <summary>Forgets a skill: it leaves the list and its place of the array; false when not learned.</summary>
    public bool Forget(int skillId)
    {
        if (Find(skillId) is not { } s) return false;
        Skills.Remove(s);
        for (int i = 0; i < Places; i++)
            if (Used[i] == skillId) Used[i] = 0;
        return true;
    }
}
