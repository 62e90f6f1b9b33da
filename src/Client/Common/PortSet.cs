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
