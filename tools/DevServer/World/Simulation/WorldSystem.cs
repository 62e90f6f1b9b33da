using System.Numerics;
using System.Runtime.CompilerServices;
using DevServer.World.Entities;
using DevServer.World.Realm;

namespace DevServer.World.Simulation;

/// <summary>
/// One system of the world (movement, combat, creatures, views, events): the rules of one concern
/// over the entities and their state, run on the simulation thread inside the world's tick. A system
/// reaches the others and the world's sending, clock and log through what this gives it.
/// </summary>
internal abstract class WorldSystem
{
    protected readonly GameWorld World;

    protected WorldSystem(GameWorld world) => World = world;

    protected long Tick => World.Tick;
    protected WorldRules Rules => World.Rules;
    protected Random Random => World.Random;
    protected WorldMessages Msg => World.Msg;
    protected ViewSystem Views => World.Views;
    protected MovementSystem Movement => World.Movement;
    protected CombatSystem Combat => World.Combat;
    protected CreatureSystem Creatures => World.Creatures;
    protected EventSystem Events => World.Events;

    protected void Log(string line) => World.Log(line);
    // An interpolated line is made in a rented buffer, not a string of its own (see GameWorld.LogText).
    protected void Log(ref DefaultInterpolatedStringHandler line) => World.WriteLog(ref line);
    protected void SendTo(PlayerEntity p, tagNetCmd record) => World.SendTo(p, record);
    protected void Relay(Entity source, tagNetCmd record) => World.Relay(source, record);
    protected void Tell(Entity about, tagNetCmd record) => World.Tell(about, record);
    protected MapInstance? Map(int id) => World.Map(id);

    /// <summary>The direction of a vector on the ground, or straight ahead for none.</summary>
    protected static Vector3 Dir(Vector3 v) => v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.UnitZ;

    /// <summary>The point put down on the map's ground when there is ground near it.</summary>
    protected static Vector3 Grounded(RealmMap def, Vector3 p) => def.OnGround(p, 50f, out var g) ? g : p;
}
