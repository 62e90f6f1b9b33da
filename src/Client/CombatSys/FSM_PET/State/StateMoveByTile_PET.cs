namespace Client.CombatSys;

/// <summary>Reserved for the pet's walk by tiles.</summary>
public sealed class StateMoveByTile_PET : State_PET { }
