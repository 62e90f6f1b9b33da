namespace Client.CombatSys;

/// <summary>Why an action was refused; the text key is "CombatCheck" + the member name.</summary>
public enum CombatCheckerCode
{
    EEC_CannotAttack = 1,
    EEC_CannotAttackSafeguard = 2,
    EEC_PVP = 3,
    EEC_Passive = 4,
    EEC_InvalidTarget = 5,
    EEC_NoTarget = 6,
    EEC_TargetNotExist = 7,
    EEC_TargetIsDead = 8,
    EEC_TargetBlocked = 9,
    EEC_SelfStateLimit = 10,
    EEC_HPNotEnough = 11,
    EEC_MPNotEnough = 12,
    EEC_SwimLimit = 13,
    EEC_NoSkill = 14,
    EEC_PrisonTransLimit = 15,
    EEC_TooFar = 16,
    EEC_SkillBuffLimit = 17,
    EEC_CanNotUseItem = 18,
}
