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
