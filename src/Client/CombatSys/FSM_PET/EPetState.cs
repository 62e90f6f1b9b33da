namespace Client.CombatSys;

/// <summary>The states of a pet.</summary>
public enum EPetState
{
    EState_Idle = 0,
    EState_MoveByCollide = 1,
    EState_MoveByTile = 2,
    EState_Shutdown = 3,
    EState_Num = 4,
}
