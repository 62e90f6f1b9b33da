namespace Client.Roles;

/// <summary>Where a role's navigation stands: arrived, or still on its way.</summary>
public enum ENavResult
{
    ENR_Arrive = 1,
    ENR_ToBeContinued = 12,
}
