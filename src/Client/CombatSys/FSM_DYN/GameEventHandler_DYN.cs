namespace Client.CombatSys;

/// <summary>A game-event handler of the door machine.</summary>
public abstract class GameEventHandler_DYN : SingleLayerGameEventHandler<FSM_DYN> { }
