namespace DevServer.World.Areas;

/// <summary>
/// What one area asked another for at its registration (<see cref="AreaSetup.Need{T}"/> and its
/// kin). It is filled once every area has registered, before the first tick; reading it earlier fails.
/// </summary>
public abstract class AreaNeed
{
    private protected AreaNeed(Type service) => Service = service;

    /// <summary>The interface asked for.</summary>
    public Type Service { get; }

    /// <summary>Whether the world may do without a provider (the need is then empty).</summary>
    public abstract bool Optional { get; }

    /// <summary>Whether every provider is wanted, not one.</summary>
    internal virtual bool Many => false;

    private protected bool Resolved { get; private set; }

    /// <summary>How many providers the need was given.</summary>
    internal int Providers { get; private set; }

    internal void Fill(IReadOnlyList<object> providers)
    {
        Take(providers);
        Providers = providers.Count;
        Resolved = true;
    }

    private protected abstract void Take(IReadOnlyList<object> providers);

    private protected InvalidOperationException Early() =>
        new($"{Service.Name} is read before the world's areas were wired (it is there from the first tick, or in an area's start)");
}

/// <summary>A service the area cannot do without: the world does not start when no area provides it.</summary>
public sealed class Need<T> : AreaNeed where T : class
{
    private T? _value;

    internal Need() : base(typeof(T)) { }

    public override bool Optional => false;

    public T Value => Resolved ? _value! : throw Early();

    private protected override void Take(IReadOnlyList<object> providers) => _value = (T)providers[0];
}

/// <summary>A service the area uses when the world has it and does without otherwise.</summary>
public sealed class OptionalNeed<T> : AreaNeed where T : class
{
    private T? _value;

    internal OptionalNeed() : base(typeof(T)) { }

    public override bool Optional => true;

    /// <summary>The provider, or null in a world without one.</summary>
    public T? Value => Resolved ? _value : throw Early();

    private protected override void Take(IReadOnlyList<object> providers) => _value = providers.Count > 0 ? (T)providers[0] : null;
}

/// <summary>Every provider of a service, in the order of the areas (none is no fault).</summary>
public sealed class AllNeed<T> : AreaNeed where T : class
{
    private T[] _values = [];

    internal AllNeed() : base(typeof(T)) { }

    public override bool Optional => true;

    internal override bool Many => true;

    public IReadOnlyList<T> Values => Resolved ? _values : throw Early();

    private protected override void Take(IReadOnlyList<object> providers) => _values = [.. providers.Cast<T>()];
}

/// <summary>
/// Wires the areas together once, at start: each need gets its provider, and the areas are put in an
/// order where every provider comes before those that need it (their <see cref="AreaSetup.OnStart"/>
/// runs in that order). A required service nobody provides, one provided twice, or needs that go
/// round in a circle fail here, naming the areas, so a world never starts half wired.
/// </summary>
public static class AreaWiring
{
    /// <summary>What one area declared at its registration.</summary>
    public sealed class Entry(string name)
    {
        /// <summary>The area's name in the errors (its type name).</summary>
        public string Name { get; } = name;
        public List<(Type Service, object Provider)> Provides { get; } = [];
        public List<AreaNeed> Needs { get; } = [];
    }

    /// <summary>Fills every need and gives the indices of the areas in start order (providers first, else as listed).</summary>
    public static List<int> Resolve(IReadOnlyList<Entry> areas)
    {
        var byService = new Dictionary<Type, List<(int Area, object Provider)>>();
        for (int i = 0; i < areas.Count; i++)
            foreach (var (service, provider) in areas[i].Provides)
            {
                if (!byService.TryGetValue(service, out var list)) byService[service] = list = [];
                list.Add((i, provider));
            }
        // Who must start before whom: a provider before each area that needs it.
        var before = new List<int>[areas.Count];
        for (int i = 0; i < areas.Count; i++)
        {
            before[i] = [];
            foreach (var need in areas[i].Needs)
            {
                var found = byService.TryGetValue(need.Service, out var list) ? list : [];
                if (found.Count == 0 && !need.Optional)
                    throw new InvalidOperationException($"Missing: {need.Service.Name}, needed by {areas[i].Name}");
                if (found.Count > 1 && !need.Many)
                    throw new InvalidOperationException(
                        $"{need.Service.Name}, needed by {areas[i].Name}, is provided by {string.Join(" and ", found.Select(f => areas[f.Area].Name))}");
                need.Fill([.. found.Select(f => f.Provider)]);
                foreach (var (area, _) in found)
                    if (area != i && !before[i].Contains(area)) before[i].Add(area);
            }
        }
        var order = new List<int>(areas.Count);
        var state = new byte[areas.Count]; // 0 not seen, 1 on the path, 2 placed
        var path = new List<int>();
        for (int i = 0; i < areas.Count; i++) Place(i);
        return order;

        void Place(int i)
        {
            if (state[i] == 2) return;
            if (state[i] == 1)
            {
                var circle = path.Skip(path.IndexOf(i)).Append(i).Select(a => areas[a].Name);
                throw new InvalidOperationException("The areas' needs go round in a circle: " + string.Join(" needs ", circle));
            }
            state[i] = 1;
            path.Add(i);
            foreach (var b in before[i]) Place(b);
            path.RemoveAt(path.Count - 1);
            state[i] = 2;
            order.Add(i);
        }
    }
}
