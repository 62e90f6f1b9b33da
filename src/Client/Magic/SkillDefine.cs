namespace Client.Magic;

/// <summary>The places of the used-skill array: six active ones, then four passive ones.</summary>
public static class SkillDefine
{
    public const int FIRST_SKILL_NUM = 6;
    public const int SECOND_SKILL_NUM = 4;
    public const int MAX_SKILL_NUM = 10;
}
