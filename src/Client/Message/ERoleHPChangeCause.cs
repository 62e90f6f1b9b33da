/*
 * Says what caused an HP change; tagShowHPChangeEvent carries it in eCause.
 */
namespace Client.Message;

public enum ERoleHPChangeCause
{
    SkillDamage = 0,
    BuffDamage = 1,
    Other = 2,
}
