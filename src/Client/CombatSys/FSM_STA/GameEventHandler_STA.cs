namespace Client.CombatSys;

/// <summary>A game-event handler of the stone machine.</summary>
public abstract class GameEventHandler_STA : SingleLayerGameEventHandler<FSM_STA> { }
