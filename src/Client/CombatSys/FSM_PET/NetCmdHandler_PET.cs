namespace Client.CombatSys;

/// <summary>A server-message handler of the pet machine.</summary>
public abstract class NetCmdHandler_PET : SingleLayerNetCmdHandler<FSM_PET> { }
