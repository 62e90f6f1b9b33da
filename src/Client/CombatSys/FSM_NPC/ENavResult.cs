namespace Client.CombatSys;

/// <summary>Where a creature's navigation stands: arrived, or its agent still has a way to go.</summary>
public enum ENavResult
{
    ENR_Arrive = 1,
    ENR_ToBeContinued = 12,
}
