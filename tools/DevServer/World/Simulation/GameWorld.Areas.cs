using DevServer.Protocol;
using DevServer.World.Areas;
using DevServer.World.Entities;

namespace DevServer.World.Simulation;

/// <summary>What the service areas (<c>World/&lt;Area&gt;/</c>) reach of the world, and how they are registered.</summary>
public sealed partial class GameWorld
{
    /// <summary>The reader of the window commands, by window class.</summary>
    public WindowDispatcher Windows { get; private set; } = null!;

    /// <summary>The areas the world was made with.</summary>
    public IReadOnlyList<IServiceArea> Areas { get; private set; } = [];

    internal event Action<PlayerEntity>? AreaEntered;
    internal event Action<PlayerEntity>? AreaLeft;
    internal event Action<MapInstance>? AreaMapTick;

    /// <summary>The connected players, whether loading or in the world (on the simulation thread; no copy).</summary>
    public IEnumerable<PlayerEntity> Connected => _byLink.Values;

    /// <summary>Sends a record to the player with the frames of this tick (on the simulation thread).</summary>
    public void Send(PlayerEntity p, tagNetCmd record) => SendTo(p, record);

    /// <summary>Sends a record to every player standing in the map, framed once.</summary>
    public void SendToMap(MapInstance map, tagNetCmd record) => ToMap(map, record);

    /// <summary>A player killed a creature (its blow was the last); the quests count it.</summary>
    public event Action<PlayerEntity, CreatureEntity>? CreatureKilled;

    /// <summary>A player stands in a trigger of its map (checked to be there); the quests count it.</summary>
    public event Action<PlayerEntity, Realm.RealmTrigger>? TriggerReached;

    /// <summary>Gives the player experience that is no kill's (a quest's reward), with the levels it reaches.</summary>
    public void GrantExp(PlayerEntity p, int exp) => Combat.Reward(p, exp, kill: false);

    internal void OnCreatureKilled(PlayerEntity p, CreatureEntity c) => CreatureKilled?.Invoke(p, c);
    internal void OnTriggerReached(PlayerEntity p, Realm.RealmTrigger t) => TriggerReached?.Invoke(p, t);

    internal void OnPersonalSetChanged(int roleId, uint word) => PersonalSetChanged?.Invoke(roleId, word);

    /// <summary>Registers the areas after the world's own commands; a window class claimed twice fails here.</summary>
    private void RegisterAreas(CommandRegistry<PlayerEntity> commands, IEnumerable<IServiceArea> areas)
    {
        var list = areas.ToList();
        foreach (var area in list) area.Register(new AreaSetup(this, ServiceAreas.NameOf(area), commands, Windows, Counted));
        Areas = list;
    }
}
