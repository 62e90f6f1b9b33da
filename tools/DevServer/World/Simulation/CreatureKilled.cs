using DevServer.World.Entities;

namespace DevServer.World.Simulation;

/// <summary>A player killed a creature (its blow was the last).</summary>
public readonly record struct CreatureKilled(PlayerEntity Killer, CreatureEntity Creature);
