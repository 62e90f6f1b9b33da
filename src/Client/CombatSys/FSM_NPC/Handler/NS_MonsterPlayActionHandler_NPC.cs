namespace Client.CombatSys;

/// <summary>Kept in the list for its place.</summary>
public sealed class NS_MonsterPlayActionHandler_NPC : NetCmdHandler_NPC { }
