/*
 * Separates active skills from passive ones, with zero as the unset value.
 */
namespace Client.Message;

public enum ESkillUseType
{
    ESUT_Null = 0,
    ESUT_Active = 1,
    ESUT_Passive = 2,
}
