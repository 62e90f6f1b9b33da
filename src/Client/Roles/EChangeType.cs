/*
 * Numbers the kinds of floating text from 0, the default value, to 16 without gaps; HP and MP
 * gains and losses are separate kinds.
 */
namespace Client.Roles;

/// <summary>The kind of a floating text over a role.</summary>
public enum EChangeType
{
    EChange_NULL = 0,
    EChange_HPInc = 1,
    EChange_HPDec = 2,
    EChange_MPInc = 3,
    EChange_MPDec = 4,
    EChange_Miss = 5,
    EChange_Crit = 6,
    EChange_Blocked = 7,
    EChange_EnterSafe = 8,
    EChange_ExitSafe = 9,
    EChange_Exp = 10,
    EChange_Skill = 11,
    EChange_StudySkill = 12,
    EChange_AttEvent = 13,
    EChange_Revive = 14,
    EChange_EnterTeam = 15,
    EChange_ExitTeam = 16,
}
