namespace Client.CombatSys;

/// <summary>A server-message handler of the creature machine; each tests the command itself.</summary>
public abstract class NetCmdHandler_NPC : SingleLayerNetCmdHandler<FSM_NPC> { }
