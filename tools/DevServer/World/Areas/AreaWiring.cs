namespace DevServer.World.Areas;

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
