namespace DevServer.World.Entities;

/// <summary>
/// The parts an entity carries for the areas that serve it (its inventory, skills, quests, guild),
/// one of each type: an area attaches its own when the player enters and detaches it when it leaves,
/// so the entity class does not grow a field for every system. Used on the simulation thread only.
/// </summary>
public sealed class ComponentBag
{
    private readonly Dictionary<Type, object> _parts = [];

    public int Count => _parts.Count;

    /// <summary>The part of type <typeparamref name="T"/>, or null when none is attached.</summary>
    public T? Find<T>() where T : class => _parts.TryGetValue(typeof(T), out var p) ? (T)p : null;

    /// <summary>The part of type <typeparamref name="T"/>; fails, naming it, when none is attached.</summary>
    public T Get<T>() where T : class =>
        Find<T>() ?? throw new InvalidOperationException($"the entity carries no {typeof(T).Name}");

    /// <summary>Attaches a part; fails when one of its type is attached already (an area attaches its own once).</summary>
    public T Attach<T>(T part) where T : class
    {
        ArgumentNullException.ThrowIfNull(part);
        if (!_parts.TryAdd(typeof(T), part)) throw new InvalidOperationException($"the entity already carries a {typeof(T).Name}");
        return part;
    }

    /// <summary>The part of type <typeparamref name="T"/>, attached new when there is none.</summary>
    public T GetOrAttach<T>() where T : class, new()
    {
        if (Find<T>() is { } had) return had;
        var part = new T();
        _parts[typeof(T)] = part;
        return part;
    }

    /// <summary>Takes the part off; false when there was none.</summary>
    public bool Detach<T>() where T : class => _parts.Remove(typeof(T));
}
