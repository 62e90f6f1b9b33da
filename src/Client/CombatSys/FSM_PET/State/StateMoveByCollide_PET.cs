namespace Client.CombatSys;

/// <summary>Reserved for the pet's walk.</summary>
public sealed class StateMoveByCollide_PET : State_PET { }
