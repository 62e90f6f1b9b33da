namespace Client.CombatSys;

/// <summary>States that run beside the layers.</summary>
public enum EGlobalState
{
    Combat = 0,
}
