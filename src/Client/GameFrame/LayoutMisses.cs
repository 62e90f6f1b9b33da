using Engine.Core;
using Engine.Scene;

namespace Client.Frames;

/// <summary>
/// The children that windows and boxes required and their layouts lack. A misspelt name in a
/// layout or in code otherwise reads as a null widget and passes silently; each miss is logged
/// once as a warning and kept here, where the window lint reads it.
/// </summary>
public static class LayoutMisses
{
    /// <summary>Misses kept at most; a window opened again and again must not grow the list without end.</summary>
    public const int MaxKept = 1000;

    private static readonly List<string> s_misses = [];
    private static readonly HashSet<string> s_logged = new(StringComparer.Ordinal);

    /// <summary>Every miss recorded since the last <see cref="Clear"/>, oldest first.</summary>
    public static IReadOnlyList<string> All
    {
        get { lock (s_misses) return s_misses.ToArray(); }
    }

    public static void Clear()
    {
        lock (s_misses)
        {
            s_misses.Clear();
            s_logged.Clear();
        }
    }

    /// <summary>The T on the object indexed under name, the object itself for GameObject; null otherwise.</summary>
    internal static T? Find<T>(Dictionary<string, Transform> index, string name) where T : class
    {
        if (name is null || !index.TryGetValue(name, out var t) || !EngineObject.IsAlive(t)) return null;
        return typeof(T) == typeof(GameObject) ? t.GameObject as T : t.GameObject.GetComponent<T>();
    }

    internal static void Record(string owner, string name, Type type, Dictionary<string, Transform> index)
    {
        var why = name is not null && index.TryGetValue(name, out var t) && EngineObject.IsAlive(t)
            ? string.Format("{0}: the layout's {1} has no {2}", owner, name, type.Name)
            : string.Format("{0}: the layout has no {1} named {2}", owner, type.Name, name ?? "(null)");
        bool first;
        lock (s_misses)
        {
            if (s_misses.Count < MaxKept) s_misses.Add(why);
            first = s_logged.Count < MaxKept && s_logged.Add(why);
        }
        if (first) Log.Warning(why);
    }
}
