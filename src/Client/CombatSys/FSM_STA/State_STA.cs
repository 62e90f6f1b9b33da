using Client.Roles;

namespace Client.CombatSys;

/// <summary>A state of the stone machine; the stone has none, the base stays for the family's shape.</summary>
public abstract class State_STA : SingleLayerState<FSM_STA, GuildStone> { }
