namespace Client.Common;

/// <summary>
/// The ports a world session holds for its life: one answer per port interface, put in by the module
/// that provides it (or by a test standing in for that module). A lower folder declares the small
/// interface it needs and reads it here; it never names the feature behind it.
/// </summary>
public sealed class PortSet
{
    // A port's object, or the function that makes it on first use (a module's manager).
    private readonly Dictionary<Type, object> _ports = new();
    private readonly HashSet<Type> _byHand = new();

    /// <summary>
    /// Puts in <paramref name="port"/> for <typeparamref name="T"/>, in place of any earlier one: a
    /// test standing in for a module. It answers even before the world opens.
    /// </summary>
    public void Provide<T>(T port) where T : class
    {
        _ports[typeof(T)] = port ?? throw new ArgumentNullException(nameof(port));
        _byHand.Add(typeof(T));
    }

    /// <summary>Puts in a module's port by its interface type, made by <paramref name="provider"/> when first read.</summary>
    public void Provide(Type portType, Func<object> provider)
    {
        _ports[portType] = new Lazy(portType, provider);
        _byHand.Remove(portType);
    }

    /// <summary>Whether the port was put in by hand rather than by its module.</summary>
    public bool ByHand(Type portType) => _byHand.Contains(portType);

    /// <summary>The port for <typeparamref name="T"/>, or null while nobody provides it.</summary>
    public T? Find<T>() where T : class
    {
        if (!_ports.TryGetValue(typeof(T), out var p)) return null;
        if (p is Lazy lazy) _ports[typeof(T)] = p = lazy.Make();
        return (T)p;
    }

    public bool Has(Type portType) => _ports.ContainsKey(portType);

    /// <summary>The port types put in so far.</summary>
    public IEnumerable<Type> Types => _ports.Keys;

    private sealed class Lazy(Type portType, Func<object> provider)
    {
        public object Make()
        {
            var port = provider();
            return portType.IsInstanceOfType(port) ? port
                : throw new InvalidOperationException(string.Format("{0} is no {1}", port?.GetType().Name ?? "null", portType.Name));
        }
    }
}

/// <summary>
/// The process's ports: what a lower folder needs of a part above it that lives for the whole run
/// (the quest files the table load reads), put in by the program before start-up.
/// </summary>
public static class ClientPorts
{
    public static void Provide<T>(T port) where T : class => ClientContext.Current.Ports.Provide(port);

    /// <summary>The port, or null while the program has not put it in.</summary>
    public static T? Find<T>() where T : class => ClientContext.Current.Ports.Find<T>();
}

/// <summary>
/// The world's ports as the lower folders read them: the current world session's (the open one, or
/// the one the next entry opens, as the world's managers are). Every session holds each port its
/// modules provide from the start, and does not open while a part needs one nobody provides.
/// </summary>
public static class WorldPorts
{
    public static T Get<T>() where T : class =>
        Client.World.WorldSession.Current.Ports.Find<T>() ?? throw new InvalidOperationException("Missing: " + typeof(T).Name);

    /// <summary>
    /// The port of the open world, for what runs only while the player is in it (the map's step, the
    /// screen quake, the settings the world applies); null outside it, unless a test put the port in.
    /// Never makes a session.
    /// </summary>
    public static T? WhileOpen<T>() where T : class =>
        ClientContext.Current.World is { IsClosed: false } s && (s.IsOpen || s.Ports.ByHand(typeof(T))) ? s.Ports.Find<T>() : null;
}
