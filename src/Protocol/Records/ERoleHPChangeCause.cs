/*
 * Tells what changed a role's HP; an unset value reads as SkillDamage.
 */
namespace Protocol.Records;

public enum ERoleHPChangeCause
{
    SkillDamage = 0,
    BuffDamage = 1,
    Other = 2,
}
