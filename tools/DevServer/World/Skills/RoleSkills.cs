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

    /// <summary>The active place of a kind (kind k is place k - 1), or -1 for a kind without one.</summary>
    public static int PlaceOfKind(int kind) => kind >= 1 && kind <= ActivePlaces ? kind - 1 : -1;

    /// <summary>
    /// Learns a skill at the end of the list; an active one goes into its kind's place when that is free,
    /// a passive one into the first free passive place. False when known.
    /// </summary>
    public bool Learn(int typeId, bool active, int kind)
    {
        if (Find(typeId) != null) return false;
        // After the last place, not at the count: a forgotten skill leaves a gap that must not be taken twice.
        short pos = (short)(Skills.Count == 0 ? 0 : Skills.Max(s => s.Pos) + 1);
        Skills.Add(new LearnedSkill { SkillId = typeId, TypeId = typeId, Pos = pos });
        if (active)
        {
            // Another place would cast it from a key of another kind, and the window would list it there.
            int place = PlaceOfKind(kind);
            if (place >= 0 && Used[place] == 0) Used[place] = typeId;
            return true;
        }
        for (int i = ActivePlaces; i < Places; i++)
            if (Used[i] == 0) { Used[i] = typeId; break; }
        return true;
    }

    /// <summary>
    /// Takes every active skill out of a place that is not its kind's, moving it into its own place when
    /// that is free; returns the skills moved or taken out. kindOf gives a skill type's kind (0 unknown).
    /// </summary>
    public List<int> Replace(Func<int, int> kindOf)
    {
        var moved = new List<(int Id, int Own)>();
        for (int i = 0; i < ActivePlaces; i++)
        {
            int id = Used[i];
            if (id == 0 || Find(id) is not { } s) continue;
            int kind = kindOf(s.TypeId);
            // A skill the table does not know (a guild spell) is left where it is.
            if (kind == 0) continue;
            int own = PlaceOfKind(kind);
            if (own == i) continue;
            Used[i] = 0;
            moved.Add((id, own));
        }
        // All are out before any goes back: a place is free only once its wrong holder has left.
        foreach (var (id, own) in moved)
            if (own >= 0 && Used[own] == 0) Used[own] = id;
        return moved.Select(m => m.Id).ToList();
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
