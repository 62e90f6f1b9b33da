namespace Client.CombatSys;

/// <summary>Kept in the list for its place; a creature's stop needs nothing of its own.</summary>
public sealed class NS_StopActionHandler_NPC : NetCmdHandler_NPC { }
