namespace Client.CombatSys;

/// <summary>How a player moves: on foot, riding or on a board.</summary>
public enum EActionState
{
    EActionState_None = -1,
    EActionState_Normal = 0,
    EActionState_Ride = 1,
    EActionState_Board = 2,
}
