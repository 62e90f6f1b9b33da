using System.Numerics;

namespace DevServer.World.Simulation;

/// <summary>Where a player in the world stands: every few seconds, when it leaves, and at shutdown.</summary>
public readonly record struct RolePlaced(int RoleId, int MapId, Vector3 Pos);
