namespace Client.CombatSys;

/// <summary>A server-message handler of the stone machine.</summary>
public abstract class NetCmdHandler_STA : SingleLayerNetCmdHandler<FSM_STA> { }
