namespace DevServer.World.Simulation;

/// <summary>A player left the world (its role id, the map it left).</summary>
public readonly record struct RoleLeft(int RoleId, int MapId);
