using System.Numerics;
using DevServer.World.Entities;

namespace DevServer.World.Simulation;

/// <summary>
/// What happened in the world that others act on, one payload record per kind: the world and its
/// areas publish, the areas and the host subscribe by the payload's type. Published and heard on the
/// stepping thread, in the order of subscription; subscribe before the first tick.
/// </summary>
public sealed class WorldEvents
{
    private readonly Dictionary<Type, Delegate> _handlers = [];

    public void On<T>(Action<T> handler) where T : struct
    {
        ArgumentNullException.ThrowIfNull(handler);
        _handlers[typeof(T)] = _handlers.TryGetValue(typeof(T), out var had) ? Delegate.Combine(had, handler) : handler;
    }

    public void Publish<T>(T e) where T : struct
    {
        if (_handlers.TryGetValue(typeof(T), out var handlers)) ((Action<T>)handlers)(e);
    }

    /// <summary>Whether anyone listens for the kind (a publisher skips the work of a round nobody hears).</summary>
    public bool Heard<T>() where T : struct => _handlers.ContainsKey(typeof(T));
}

/// <summary>A player killed a creature (its blow was the last).</summary>
public readonly record struct CreatureKilled(PlayerEntity Killer, CreatureEntity Creature);

/// <summary>A player stands in a trigger of its map (checked to be there).</summary>
public readonly record struct TriggerReached(PlayerEntity Player, Realm.RealmTrigger Trigger);

/// <summary>A player left the world (its role id, the map it left).</summary>
public readonly record struct RoleLeft(int RoleId, int MapId);

/// <summary>A player changed its personal switches.</summary>
public readonly record struct PersonalSetChanged(int RoleId, uint Word);

/// <summary>Where a player in the world stands: every few seconds, when it leaves, and at shutdown.</summary>
public readonly record struct RolePlaced(int RoleId, int MapId, Vector3 Pos);

/// <summary>A round of <see cref="RolePlaced"/> for every player begins (true) or ends (false): a store may save them as one.</summary>
public readonly record struct PlaceRound(bool Begins);
