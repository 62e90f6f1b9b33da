namespace DevServer.World.Simulation;

/// <summary>A player changed its personal switches.</summary>
public readonly record struct PersonalSetChanged(int RoleId, uint Word);
