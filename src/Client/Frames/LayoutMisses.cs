using Engine.Core;
using Engine.Scene;

namespace Client.Frames;

/// <summary>
/// The children that windows and boxes required and their layouts lack. A misspelt name in a
/// layout or in code otherwise reads as a null widget and passes silently; each miss is logged
/// once as a warning and kept here, where the window lint reads it. The window manager holds the
/// record (<see cref="GameFrameMgr.LayoutMisses"/>), so it lives and goes with the windows.
/// </summary>
public sealed class LayoutMisses
{
    /// <summary>Misses kept at most; a window opened again and again must not grow the list without end.</summary>
    public const int MaxKept = 1000;

    private readonly List<string> _misses = [];
    private readonly HashSet<string> _logged = new(StringComparer.Ordinal);

    /// <summary>Every miss recorded since the last <see cref="Clear"/>, oldest first.</summary>
    public IReadOnlyList<string> All
    {
        get { lock (_misses) return _misses.ToArray(); }
    }

    public void Clear()
    {
        lock (_misses)
        {
            _misses.Clear();
            _logged.Clear();
        }
    }

    /// <summary>The T on the object indexed under name, the object itself for GameObject; null otherwise.</summary>
    internal static T? Find<T>(Dictionary<string, Transform> index, string name) where T : class
    {
        if (name is null || !index.TryGetValue(name, out var t) || !EngineObject.IsAlive(t)) return null;
        return typeof(T) == typeof(GameObject) ? t.GameObject as T : t.GameObject.GetComponent<T>();
    }

    internal void Record(string owner, string name, Type type, Dictionary<string, Transform> index)
    {
        var why = name is not null && index.TryGetValue(name, out var t) && EngineObject.IsAlive(t)
            ? string.Format("{0}: the layout's {1} has no {2}", owner, name, type.Name)
            : string.Format("{0}: the layout has no {1} named {2}", owner, type.Name, name ?? "(null)");
        bool first;
        lock (_misses)
        {
            if (_misses.Count < MaxKept) _misses.Add(why);
            first = _logged.Count < MaxKept && _logged.Add(why);
        }
        if (first) Log.Warning(why);
    }
}
