using DevServer.World.Entities;

namespace DevServer.World.Simulation;

/// <summary>A player stands in a trigger of its map (checked to be there).</summary>
public readonly record struct TriggerReached(PlayerEntity Player, Realm.RealmTrigger Trigger);
