/*
 * Tells what caused a hit; an unset value reads as Skill.
 */
namespace Protocol.Records;

public enum EHitTargetCause
{
    Skill = 0,
    Item = 1,
    Scatter = 2,
}
