using Client.Roles;

namespace Client.CombatSys;

/// <summary>A state of the door machine; the base does nothing.</summary>
public abstract class State_DYN : SingleLayerState<FSM_DYN, DynamicDoor> { }
