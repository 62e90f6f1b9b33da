namespace Client.CombatSys;

/// <summary>A server-message handler of the door machine.</summary>
public abstract class NetCmdHandler_DYN : SingleLayerNetCmdHandler<FSM_DYN> { }
