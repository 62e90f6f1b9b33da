namespace Client.World;

/// <summary>
/// The orders a world's modules start and stop in, from what each provides and needs: a module starts
/// after every module that provides a port it needs and stops before them. Where that leaves a choice,
/// the table's order decides the start and the stop rank decides the stop, so modules that need
/// nothing of each other keep the order they always had.
/// </summary>
public static class ModuleOrder
{
    /// <summary>
    /// Sorts <paramref name="modules"/>; <paramref name="given"/> are ports already in the session (a
    /// test standing in for a module). Throws with "Missing: IParty, needed by RoleMgr" for a need no
    /// one provides, with "Cycle: A -> B -> A" for modules that need each other, and for a port two
    /// modules provide.
    /// </summary>
    public static (WorldSession.Module[] Start, WorldSession.Module[] Stop) Sort(IReadOnlyList<WorldSession.Module> modules, IEnumerable<Type>? given = null)
    {
        var preset = given?.ToHashSet() ?? [];
        var provider = new Dictionary<Type, int>();
        for (int i = 0; i < modules.Count; i++)
            foreach (var port in modules[i].Provides)
            {
                if (provider.TryGetValue(port, out int other))
                    throw new InvalidOperationException(string.Format("{0} is provided by both {1} and {2}", port.Name, modules[other].Name, modules[i].Name));
                provider[port] = i;
            }

        // after[i]: the modules module i needs (they start first).
        var after = new List<int>[modules.Count];
        var missing = new List<string>();
        for (int i = 0; i < modules.Count; i++)
        {
            after[i] = [];
            foreach (var need in modules[i].Needs)
            {
                if (provider.TryGetValue(need, out int p)) { if (p != i && !after[i].Contains(p)) after[i].Add(p); }
                else if (!preset.Contains(need)) missing.Add(string.Format("{0}, needed by {1}", need.Name, modules[i].Name));
            }
        }
        for (int i = 0; i < modules.Count; i++)
            foreach (var use in modules[i].Uses)
                if (!provider.ContainsKey(use) && !preset.Contains(use)) missing.Add(string.Format("{0}, needed by {1}", use.Name, modules[i].Name));
        if (missing.Count > 0) throw new InvalidOperationException("Missing: " + string.Join("; ", missing));

        var start = Topological(modules, after, i => i);
        // Stopping runs the graph backwards: a module stops before what it needs.
        var before = new List<int>[modules.Count];
        for (int i = 0; i < modules.Count; i++) before[i] = [];
        for (int i = 0; i < modules.Count; i++)
            foreach (int p in after[i]) before[p].Add(i);
        var stop = Topological(modules, before, i => modules[i].StopRank);
        return ([.. start.Select(i => modules[i])], [.. stop.Where(i => modules[i].Stop is not null).Select(i => modules[i])]);
    }

    // Kahn's sort: of the modules whose predecessors are all placed, the one of the lowest key (then
    // the earlier in the table) goes next.
    private static List<int> Topological(IReadOnlyList<WorldSession.Module> modules, List<int>[] preds, Func<int, int> key)
    {
        int n = modules.Count;
        var left = new int[n];
        var next = new List<int>[n];
        for (int i = 0; i < n; i++) next[i] = [];
        for (int i = 0; i < n; i++)
            foreach (int p in preds[i]) { left[i]++; next[p].Add(i); }
        var ready = new PriorityQueue<int, (int, int)>();
        for (int i = 0; i < n; i++)
            if (left[i] == 0) ready.Enqueue(i, (key(i), i));
        var order = new List<int>(n);
        while (ready.TryDequeue(out int i, out _))
        {
            order.Add(i);
            foreach (int s in next[i])
                if (--left[s] == 0) ready.Enqueue(s, (key(s), s));
        }
        if (order.Count < n) throw new InvalidOperationException("Cycle: " + FindCycle(modules, preds, order));
        return order;
    }

    // A cycle among the modules the sort could not place, walked along their needs.
    private static string FindCycle(IReadOnlyList<WorldSession.Module> modules, List<int>[] preds, List<int> placed)
    {
        var placedSet = placed.ToHashSet();
        int at = Enumerable.Range(0, modules.Count).First(i => !placedSet.Contains(i));
        var path = new List<int>();
        while (!path.Contains(at))
        {
            path.Add(at);
            at = preds[at].First(p => !placedSet.Contains(p));
        }
        var cycle = path[path.IndexOf(at)..];
        cycle.Add(at);
        return string.Join(" -> ", cycle.Select(i => modules[i].Name));
    }
}
