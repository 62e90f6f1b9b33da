using Client.Roles;

namespace Client.CombatSys;

/// <summary>A state of the creature machine; the base does nothing.</summary>
public abstract class State_NPC : SingleLayerState<FSM_NPC, NPC> { }
