namespace Client.CombatSys;

/// <summary>A game-event handler of the pet machine; the pet registers none.</summary>
public abstract class GameEventHandler_PET : SingleLayerGameEventHandler<FSM_PET> { }
