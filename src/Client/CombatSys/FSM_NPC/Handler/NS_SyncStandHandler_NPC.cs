namespace Client.CombatSys;

/// <summary>Kept in the list for its place; a creature's stand needs nothing of its own.</summary>
public sealed class NS_SyncStandHandler_NPC : NetCmdHandler_NPC { }
