namespace Client.Data;

/// <summary>The distinct schools of one skill kind, in the order they first occur; 0 marks a free slot.</summary>
public class TagSkillKindArray
{
    public const int MAX_SUBTYPE_SKILL_NUM = 8;

    public RoleMagicType[] SubType = new RoleMagicType[MAX_SUBTYPE_SKILL_NUM];
}
