/*
 * Keys under which FSM_NPC registers and switches its states; Initialize adds a state object for
 * each value except EState_Num, which gets none.
 */
namespace Client.CombatSys;

/// <summary>The states of a creature's behaviour.</summary>
public enum ENpcState
{
    EState_Idle = 0,
    EState_MoveByCollide = 1,
    EState_MoveByTile = 2,
    EState_Skill = 3,
    EState_Dead = 4,
    EState_BeAttack = 5,
    EState_HitFly = 6,
    EState_Repel = 7,
    EState_Assault = 8,
    EState_Pull = 9,
    EState_Stun = 10,
    EState_Lock = 11,
    EState_Ice = 12,
    EState_Turn = 13,
    EState_Num = 14,
}
