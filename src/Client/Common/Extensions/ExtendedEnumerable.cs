namespace Client.Common.Extensions;

/// <summary>
/// Sequence helpers. The ones whose names the base library also uses (Count, Any, Max, Sort ...)
/// are plain static methods, so that importing this namespace never makes the library's calls
/// ambiguous or silently picks another overload; the rest read as members of the sequence.
/// </summary>
public static class ExtendedEnumerable
{
    /// <summary>Calls the action on every item in order; nothing for a null sequence.</summary>
    public static void ForEach<T>(this IEnumerable<T>? seq, Action<T> action)
    {
        if (seq == null) return;
        foreach (var item in seq) action(item);
    }

    /// <summary>A lazy sequence of selector(item); empty for a null sequence.</summary>
    public static IEnumerable<TResult> MapTo<T, TResult>(this IEnumerable<T>? seq, Func<T, TResult> selector)
    {
        if (seq == null) yield break;
        foreach (var item in seq) yield return selector(item);
    }

    /// <summary>A lazy sequence of the items that satisfy the predicate; empty for a null sequence.</summary>
    public static IEnumerable<T> Filter<T>(this IEnumerable<T>? seq, Func<T, bool> predicate)
    {
        if (seq == null) yield break;
        foreach (var item in seq)
            if (predicate(item)) yield return item;
    }

    /// <summary>A new array sorted by the comparison (not stable).</summary>
    public static T[] Sort<T>(IEnumerable<T> seq, Comparison<T> comparison)
    {
        var items = ToArray(seq)!;
        Array.Sort(items, comparison);
        return items;
    }

    public static T[]? ToArray<T>(IEnumerable<T>? seq) => seq == null ? null : Enumerable.ToArray(seq);

    public static List<T> ToList<T>(IEnumerable<T> seq) => new(seq);

    public static HashSet<T> ToHashSet<T>(IEnumerable<T> seq) => new(seq);

    /// <summary>A new array sorted ascending by key, each key computed once (not stable).</summary>
    public static T[] OrderBy<T, TKey>(IEnumerable<T> seq, Func<T, TKey> keySelector)
    {
        var items = Enumerable.ToArray(seq);
        var keys = new TKey[items.Length];
        for (int i = 0; i < items.Length; i++) keys[i] = keySelector(items[i]);
        Array.Sort(keys, items, Comparer<TKey>.Default);
        return items;
    }

    /// <summary>The item with the greatest key; an empty sequence is an error.</summary>
    public static T Max<T, TKey>(IEnumerable<T> seq, Func<T, TKey> keySelector) => ByKey(seq, keySelector, 1);

    /// <summary>The item with the least key; an empty sequence is an error.</summary>
    public static T Min<T, TKey>(IEnumerable<T> seq, Func<T, TKey> keySelector) => ByKey(seq, keySelector, -1);

    private static T ByKey<T, TKey>(IEnumerable<T> seq, Func<T, TKey> keySelector, int sign)
    {
        using var e = seq.GetEnumerator();
        if (!e.MoveNext()) throw new InvalidOperationException("Sequence contains no elements");
        var cmp = Comparer<TKey>.Default;
        T best = e.Current;
        TKey bestKey = keySelector(best);
        while (e.MoveNext())
        {
            var key = keySelector(e.Current);
            if (sign * cmp.Compare(key, bestKey) > 0) { best = e.Current; bestKey = key; }
        }
        return best;
    }

    /// <summary>
    /// The greatest item by the comparison; the first of equal best items wins. The running best
    /// starts at the first item (not at the type's default, which would make the maximum of only
    /// negative numbers 0). An empty sequence gives the default value.
    /// </summary>
    public static T? Max<T>(IEnumerable<T> seq, Comparison<T> comparison) => Best(seq, comparison, true);

    /// <summary>The least item by the comparison; see <see cref="Max{T}(IEnumerable{T}, Comparison{T})"/>.</summary>
    public static T? Min<T>(IEnumerable<T> seq, Comparison<T> comparison) => Best(seq, comparison, false);

    private static T? Best<T>(IEnumerable<T> seq, Comparison<T> comparison, bool max)
    {
        using var e = seq.GetEnumerator();
        if (!e.MoveNext()) return default;
        T best = e.Current;
        while (e.MoveNext())
        {
            var item = e.Current;
            if (max ? comparison(best, item) < 0 : comparison(item, best) < 0) best = item;
        }
        return best;
    }

    public static int Count<T>(IEnumerable<T> seq)
    {
        if (seq is ICollection<T> c) return c.Count;
        int n = 0;
        foreach (var _ in seq) n++;
        return n;
    }

    public static int Count<T>(IEnumerable<T> seq, Func<T, bool> predicate)
    {
        int n = 0;
        foreach (var item in seq)
            if (predicate(item)) n++;
        return n;
    }

    public static bool Any<T>(IEnumerable<T> seq, Func<T, bool> predicate)
    {
        foreach (var item in seq)
            if (predicate(item)) return true;
        return false;
    }

    public static bool All<T>(IEnumerable<T> seq, Func<T, bool> predicate)
    {
        foreach (var item in seq)
            if (!predicate(item)) return false;
        return true;
    }

    public static T FirstOrDefault<T>(IEnumerable<T> seq, T defaultValue)
    {
        foreach (var item in seq) return item;
        return defaultValue;
    }

    public static T FirstOrDefault<T>(IEnumerable<T> seq, Func<T, bool> predicate, T defaultValue)
    {
        foreach (var item in seq)
            if (predicate(item)) return item;
        return defaultValue;
    }

    // Totals are widened; overflow of the wide type wraps.
    public static long Sum(IEnumerable<short> seq) { long t = 0; foreach (var v in seq) t = unchecked(t + v); return t; }
    public static long Sum(IEnumerable<int> seq) { long t = 0; foreach (var v in seq) t = unchecked(t + v); return t; }
    public static long Sum(IEnumerable<long> seq) { long t = 0; foreach (var v in seq) t = unchecked(t + v); return t; }
    public static ulong Sum(IEnumerable<ushort> seq) { ulong t = 0; foreach (var v in seq) t = unchecked(t + v); return t; }
    public static ulong Sum(IEnumerable<uint> seq) { ulong t = 0; foreach (var v in seq) t = unchecked(t + v); return t; }
    public static ulong Sum(IEnumerable<ulong> seq) { ulong t = 0; foreach (var v in seq) t = unchecked(t + v); return t; }
    public static double Sum(IEnumerable<float> seq) { double t = 0; foreach (var v in seq) t += v; return t; }
    public static double Sum(IEnumerable<double> seq) { double t = 0; foreach (var v in seq) t += v; return t; }

    /// <summary>The mean as a float; 0 for an empty sequence. Walks the sequence twice.</summary>
    public static float Average(IEnumerable<float> seq)
    {
        int n = Count(seq);
        return n == 0 ? 0f : (float)(Sum(seq) / n);
    }
}
