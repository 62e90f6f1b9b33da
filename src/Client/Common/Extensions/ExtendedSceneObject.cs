using Engine.Scene;

namespace Client.Common.Extensions;

/// <summary>
/// Helpers on scene objects. A null or destroyed object counts as absent; names compare exactly.
/// Child searches are depth-first in child order: a child, then its whole subtree, then the next child.
/// </summary>
public static class ExtendedSceneObject
{
    /// <summary>Sets the layer of the whole subtree: each child's subtree first, in child order, then go.</summary>
    public static void SetToLayer(this GameObject? go, int layer)
    {
        if (!EngineObject.IsAlive(go)) return;
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) SetToLayer(t.GetChild(i).GameObject, layer);
        go.Layer = layer;
    }

    /// <summary>The first descendant (go itself excluded) named exactly so; null when none.</summary>
    public static GameObject? GetChildByName(this GameObject? go, string name) =>
        EngineObject.IsAlive(go) ? FindBelow(go.Transform, name, contains: false)?.GameObject : null;

    /// <summary>The first descendant (go itself excluded) whose name contains the text; null when none.</summary>
    public static GameObject? GetChildHasName(this GameObject? go, string name) =>
        EngineObject.IsAlive(go) ? FindBelow(go.Transform, name, contains: true)?.GameObject : null;

    /// <summary>
    /// The T on the first descendant of that name. The search stops at that object: null when it
    /// lacks T, even if a later object of the same name has one.
    /// </summary>
    public static T? GetComponentInChildren<T>(this GameObject? go, string name) where T : class =>
        GetChildByName(go, name)?.GetComponent<T>();

    private static Transform? FindBelow(Transform t, string name, bool contains)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            var n = c.GameObject.Name;
            if (contains ? n.Contains(name, StringComparison.Ordinal) : n == name) return c;
            var deep = FindBelow(c, name, contains);
            if (deep is not null) return deep;
        }
        return null;
    }

    /// <summary>The topmost ancestor (go itself when it has no parent); null for an absent go.</summary>
    public static GameObject? GetRootObject(this GameObject? go) => EngineObject.IsAlive(go) ? go.Transform.Root.GameObject : null;

    /// <summary>A lazy walk of go's direct children in order; empty for an absent go.</summary>
    public static IEnumerable<GameObject> GetDirectChildren(this GameObject? go)
    {
        if (!EngineObject.IsAlive(go)) yield break;
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) yield return t.GetChild(i).GameObject;
    }

    /// <summary>Destroys every direct child, last first; they go at the end of the frame.</summary>
    public static void DeleteChildren(this GameObject? go)
    {
        if (!EngineObject.IsAlive(go)) return;
        var t = go.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--) EngineObject.Destroy(t.GetChild(i).GameObject);
    }

    /// <summary>Destroys every direct child at once, last first.</summary>
    public static void DeleteChildrenImmediate(this GameObject? go)
    {
        if (!EngineObject.IsAlive(go)) return;
        var t = go.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--) EngineObject.DestroyImmediate(t.GetChild(i).GameObject);
    }

    /// <summary>The names from the root down to go joined by "/".</summary>
    public static string GetPath(this GameObject go)
    {
        var names = new List<string>();
        for (var t = go.Transform; t is not null; t = t.Parent) names.Add(t.GameObject.Name);
        names.Reverse();
        return string.Join('/', names);
    }

    /// <summary>True when go is present and active in the hierarchy.</summary>
    public static bool GetActive(this GameObject? go) => EngineObject.IsAlive(go) && go.ActiveInHierarchy;

    /// <summary>Sets go's own active flag; nothing for an absent go.</summary>
    public static void SetVisible(this GameObject? go, bool value)
    {
        if (EngineObject.IsAlive(go)) go.SetActive(value);
    }

    /// <summary>The toolkit's visibility: present and active in the hierarchy.</summary>
    public static bool GetVisible(this GameObject? go) => GetActive(go);
}
