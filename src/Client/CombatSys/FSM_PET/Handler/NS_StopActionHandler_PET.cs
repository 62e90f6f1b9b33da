namespace Client.CombatSys;

/// <summary>Kept for the family's shape; a pet's stop needs nothing of its own.</summary>
public sealed class NS_StopActionHandler_PET : NetCmdHandler_PET { }
