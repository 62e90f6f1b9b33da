namespace Engine.Scene;

/// <summary>A loaded scene: a name and the root objects it owns.</summary>
public sealed class LoadedScene
{
    internal readonly List<GameObject> _roots = new();

    internal LoadedScene(string name) => Name = name;

    public string Name { get; }
    public bool IsLoaded { get; internal set; }
    public int RootCount => _roots.Count;

    public GameObject[] GetRootGameObjects() => _roots.ToArray();

    /// <summary>Fills <paramref name="results"/> (cleared first) with the roots, in order.</summary>
    public void GetRootGameObjects(List<GameObject> results)
    {
        results.Clear();
        results.AddRange(_roots);
    }

    public override string ToString() => Name;
}
