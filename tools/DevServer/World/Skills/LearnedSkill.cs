namespace DevServer.World.Skills;

/// <summary>One skill a role has learned; its skill id is its type id (one skill of a type per role).</summary>
public sealed class LearnedSkill
{
    public int SkillId;
    public int TypeId;
    /// <summary>In hundredths: 100 is level 1.</summary>
    public int Level = 100;
    /// <summary>Its place in the role's skill list, which every skill command names.</summary>
    public short Pos;
    /// <summary>The function key bound to it (the client's key code); 0 for none.</summary>
    public int Dik;
}
