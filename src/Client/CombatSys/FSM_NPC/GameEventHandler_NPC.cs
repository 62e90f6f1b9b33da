namespace Client.CombatSys;

/// <summary>A game-event handler of the creature machine.</summary>
public abstract class GameEventHandler_NPC : SingleLayerGameEventHandler<FSM_NPC> { }
