namespace Client.CombatSys;

/// <summary>A state of the pet machine; the base does nothing.</summary>
public abstract class State_PET : SingleLayerState<FSM_PET, Roles.Pet> { }
