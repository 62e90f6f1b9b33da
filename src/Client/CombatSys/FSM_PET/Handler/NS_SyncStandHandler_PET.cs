namespace Client.CombatSys;

/// <summary>Kept for the family's shape; a pet's stand needs nothing of its own.</summary>
public sealed class NS_SyncStandHandler_PET : NetCmdHandler_PET { }
