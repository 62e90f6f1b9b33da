/*
 * Implements the scene node: it owns its components, caches whether it is active, answers searches
 * and tears itself down. Activity flows downward: SetActive changes the node's own flag, then
 * PropagateActive recomputes the cached flag, notifies the components and recurses into the
 * children. Searches read that cached flag instead of walking up the parents, so it must be
 * current before callbacks run. Destruction reuses the same path, switching the subtree off before
 * TearDown destroys components and then descendants.
 */
using Engine.Core;

namespace Engine.Scene;

/// <summary>
/// A node of the scene: a name, an active flag, a layer and tag, a <see cref="Transform"/> and a list
/// of components. New objects are roots of the scene being filled (normally the active scene).
/// </summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> _components = new(4);
    internal bool _activeSelf = true, _activeInHierarchy = true, _dying;
    internal LoadedScene? _scene; // set on roots only
    private string _name;
    private int _layer;

    public GameObject() : this("New Game Object") { }

    public GameObject(string name, params Type[] components)
    {
        _name = name ?? "";
        Transform = new Transform();
        Transform.Attach(this);
        // Goes straight into the list instead of through AddComponentInstance, so construction
        // neither registers it with World nor calls BecameActive on it.
        _components.Add(Transform);
        var scene = SceneManager.CreationScene;
        _scene = scene;
        scene._roots.Add(this);
        // Runs last because AddComponent can call Awake at once, and that code may already need
        // the Transform and the owning scene.
        foreach (var t in components) AddComponent(t);
    }

    public override string Name { get => _name; set => _name = value ?? ""; }
    public Transform Transform { get; }
    public string Tag { get; set; } = "Untagged";
    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>The layer index, 0..31 (see <see cref="LayerMask"/>).</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            // The unsigned cast turns a negative value into a huge one, so -1 becomes 4294967295
            // and one comparison rejects both ends. A rejected value leaves the layer as it was.
            if ((uint)value > 31) { Log.Error("Layer index out of range: " + value); return; }
            _layer = value;
        }
    }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>The scene that owns this object's root.</summary>
    public LoadedScene Scene => Transform.Root.GameObject._scene ?? SceneManager.ActiveScene;

    public void SetActive(bool value)
    {
        if (_destroyed || _activeSelf == value) return;
        _activeSelf = value;
        var parent = Transform._parent;
        // Under an inactive parent this changes nothing yet: the new own flag is stored, and takes
        // effect when the parent is switched on.
        PropagateActive(parent is null || parent.GameObject._activeInHierarchy);
    }

    /// <summary>Brings the cached active-in-hierarchy flag of this subtree up to date, with the callbacks.</summary>
    internal void PropagateActive(bool parentActive)
    {
        bool now = _activeSelf && parentActive && !_dying;
        // An unchanged result ends the walk here, since the children depend only on this flag and
        // their own. A child with its own flag off therefore stays off, with no callbacks, when
        // its parent is switched on.
        if (now == _activeInHierarchy) return;
        // Stored before the callbacks so that they see the new state, and so that a nested
        // SetActive compares against it.
        _activeInHierarchy = now;
        var comps = _components;
        // Count is read on each pass, so a component added by a callback is visited too. It may
        // already have been activated by AddComponentInstance; the second BecameActive then does
        // nothing, because the awoken and enabled flags are set.
        for (int i = 0; i < comps.Count; i++)
        {
            if (now) comps[i].BecameActive(); else comps[i].BecameInactive();
            // A callback may have flipped the state again; the inner call already did the rest.
            if (_activeInHierarchy != now) return;
        }
        var children = Transform._children;
        for (int i = 0; i < children.Count; i++)
            children[i].GameObject.PropagateActive(_activeInHierarchy);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponentInstance(new T());

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        // Transform is refused because the constructor has already given the object its own.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException("Not a component type that can be added: " + type.FullName, nameof(type));
        return AddComponentInstance((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponentInstance(Component c)
    {
        if (_destroyed) throw new InvalidOperationException("Cannot add a component to a destroyed object: " + _name);
        // Attaching comes before BecameActive because Awake may use GameObject, which throws while
        // unattached. On an inactive object Awake waits until PropagateActive first switches it
        // on.
        c.Attach(this);
        _components.Add(c);
        World.Register(c);
        if (_activeInHierarchy) c.BecameActive();
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        var comps = _components;
        // The destroyed check matters because TearDown leaves destroyed components in the list. T
        // may also be an interface, as matching is by type test.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T t && !comps[i]._destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        var comps = _components;
        for (int i = 0; i < comps.Count; i++)
            if (type.IsInstanceOfType(comps[i]) && !comps[i]._destroyed) return comps[i];
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class => (component = GetComponent<T>()) is not null;

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) without allocating a new array.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        var comps = _components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T t && !comps[i]._destroyed) results.Add(t);
    }

    /// <summary>The first T on this object or a descendant, depth-first, this object first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // The whole branch can be skipped, because nothing below an inactive object is active in
        // the hierarchy.
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var children = Transform._children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first), depth-first, this object first.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        // The recursion lives in a separate method so that the list is cleared once, not again at
        // each child.
        CollectInChildren(includeInactive, results);
    }

    private void CollectInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        var comps = _components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T t && !comps[i]._destroyed) results.Add(t);
        var children = Transform._children;
        for (int i = 0; i < children.Count; i++)
            children[i].GameObject.CollectInChildren(includeInactive, results);
    }

    /// <summary>The first T on this object or an ancestor, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t._parent)
        {
            var go = t.GameObject;
            // Moves on to the parent instead of stopping, since an ancestor can be active while
            // this object is switched off.
            if (!includeInactive && !go._activeInHierarchy) continue;
            var c = go.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    // ---- lookup ----

    /// <summary>
    /// Finds an active object by name: a path ("a/b") from a root, else a root of that name, else the
    /// first active object of that name depth-first. Destroyed and inactive objects are not found.
    /// </summary>
    public static GameObject? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var scenes = SceneManager.LoadedScenesInternal;
        int slash = name.IndexOf('/');
        if (slash >= 0)
        {
            // Splits at the first slash only: "a/b/c" gives root name "a" and remaining path
            // "b/c".
            var rootName = name.AsSpan(0, slash);
            var rest = name.AsSpan(slash + 1);
            for (int s = 0; s < scenes.Count; s++)
                foreach (var root in scenes[s]._roots)
                {
                    if (!root._activeInHierarchy || !rootName.SequenceEqual(root._name)) continue;
                    var t = root.Transform.Find(rest);
                    // When the path fails under this root, the search continues, as several roots
                    // may share a name.
                    if (t is not null && t.GameObject._activeInHierarchy) return t.GameObject;
                }
            return null;
        }
        // Roots of all loaded scenes are tried before any descendant, so a matching root in a
        // later scene wins over a nested object in an earlier one.
        for (int s = 0; s < scenes.Count; s++)
            foreach (var root in scenes[s]._roots)
                if (root._activeInHierarchy && root._name == name) return root;
        for (int s = 0; s < scenes.Count; s++)
            foreach (var root in scenes[s]._roots)
            {
                if (!root._activeInHierarchy) continue;
                var t = root.Transform.FindDeep(name, activeOnly: true);
                if (t is not null) return t.GameObject;
            }
        return null;
    }

    public static GameObject? FindWithTag(string tag)
    {
        var scenes = SceneManager.LoadedScenesInternal;
        for (int s = 0; s < scenes.Count; s++)
            foreach (var root in scenes[s]._roots)
            {
                var found = FindTag(root, tag);
                if (found is not null) return found;
            }
        return null;
    }

    private static GameObject? FindTag(GameObject go, string tag)
    {
        // Returning here also rules out the descendants, which cannot be active under an inactive
        // object.
        if (!go._activeInHierarchy) return null;
        if (go.CompareTag(tag)) return go;
        foreach (var c in go.Transform._children)
        {
            var f = FindTag(c.GameObject, tag);
            if (f is not null) return f;
        }
        return null;
    }

    // ---- destruction ----

    internal void RemoveComponentNow(Component c)
    {
        if (c._destroyed || c is Transform) return;
        // The component leaves the list only after its callbacks, so OnDisable and OnDestroy can
        // still find it through GetComponent.
        c.DestroyComponent();
        _components.Remove(c);
    }

    internal void DestroyNow()
    {
        if (_destroyed) return;
        // Turn the whole subtree off first (OnDisable), then tear it down (OnDestroy).
        _dying = true;
        var parent = Transform._parent;
        // With the dying flag set the result is false whatever the parent's state, so a callback
        // calling SetActive(true) cannot revive the object. Detach follows, so OnDisable runs
        // while the parent link is still in place.
        PropagateActive(parent is null || parent.GameObject._activeInHierarchy);
        Transform.Detach();
        TearDown();
    }

    private void TearDown()
    {
        // Descendants arrive here without passing through DestroyNow, so they get the dying flag
        // now, which keeps PropagateActive from switching them on again.
        _dying = true;
        _activeInHierarchy = false;
        var comps = _components;
        for (int i = 0; i < comps.Count; i++) comps[i].DestroyComponent();
        // Set after the component loop, so during OnDestroy the object does not yet compare equal
        // to null. Children follow, which means a parent's OnDestroy calls run before those of its
        // descendants.
        _destroyed = true;
        var children = Transform._children;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.TearDown();
        children.Clear();
    }
}
