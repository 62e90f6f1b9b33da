using System.Collections;
using System.Reflection;
using Engine.Core;
using Engine.Scene;

namespace Engine.Assets;

/// <summary>
/// Builds live object trees from templates and clones live trees. The whole tree is built while
/// its root is inactive (objects, components, properties), and only then switched on, so Awake and
/// OnEnable of every component run after every property of the tree has been set. Objects whose
/// template or original is inactive stay inactive.
/// </summary>
public static class TemplateInstantiator
{
    /// <summary>
    /// Creates the template's tree under <paramref name="parent"/> (null: a root of the scene being
    /// filled, normally the active scene) with the template's local placement. A property that cannot
    /// be set, or a component type that is not known, is logged with the template and line and skipped.
    /// </summary>
    public static GameObject Instantiate(ObjectTemplate template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        return Instantiate(template.Root, parent, template.Name);
    }

    /// <summary>Creates the subtree of one template object; <paramref name="source"/> names it in log lines.</summary>
    public static GameObject Instantiate(TemplateNode node, Transform? parent, string source)
    {
        var go = Build(node, parent, source);
        if (node.Active) go.SetActive(true);
        return go;
    }

    /// <summary>
    /// Builds the tree and leaves its root inactive whatever the template says; the caller switches
    /// it on later (scene contents wait for their scene to become active).
    /// </summary>
    internal static GameObject Build(TemplateNode node, Transform? parent, string source)
    {
        ArgumentNullException.ThrowIfNull(node);
        var go = new GameObject(node.Name);
        go.SetActive(false);
        if (parent is not null) go.Transform.SetParent(parent, false);
        Fill(go, node, source);
        return go;
    }

    private static void Fill(GameObject go, TemplateNode node, string source)
    {
        if (node.Layer.Length > 0)
        {
            int layer = LayerMask.NameToLayer(node.Layer);
            if (layer >= 0) go.Layer = layer;
            else Log.Error(source + " line " + node.Line + ": unknown layer '" + node.Layer + "' on object '" + node.Name + "'");
        }
        var t = go.Transform;
        t.LocalPosition = node.Position;
        t.LocalRotation = Transform.FromEuler(node.Rotation);
        t.LocalScale = node.Scale;

        foreach (var c in node.Components) AddFromTemplate(go, c, node, source);

        foreach (var childNode in node.Children)
        {
            var child = new GameObject(childNode.Name);
            // Parenting under the inactive root makes the child inactive in the hierarchy before it gets components.
            child.Transform.SetParent(t, false);
            if (!childNode.Active) child.SetActive(false);
            Fill(child, childNode, source);
        }
    }

    private static void AddFromTemplate(GameObject go, TemplateComponent c, TemplateNode node, string source)
    {
        var type = ComponentRegistry.Find(c.Type);
        if (type is null || !typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
        {
            Log.Error(source + " line " + c.Line + ": unknown component type '" + c.Type + "' on object '" + node.Name + "'");
            return;
        }
        Component comp;
        try { comp = go.AddComponent(type); }
        catch (Exception e)
        {
            Log.Error(source + " line " + c.Line + ": component '" + c.Type + "' on object '" + node.Name + "' cannot be created: " + Unwrap(e).Message);
            return;
        }
        var info = ComponentRegistry.Info(type);
        foreach (var p in c.Properties)
        {
            string error;
            try
            {
                if (info.TrySet(comp, p.Key, p.Value, out error)) continue;
            }
            catch (Exception e) { error = c.Type + "." + p.Key + " = '" + p.Value + "' failed: " + Unwrap(e).Message; }
            Log.Error(source + " line " + c.Line + ": " + error + " (object '" + node.Name + "')");
        }
    }

    // ---- clones of live trees ----

    /// <summary>
    /// Clones a live object and its children: names, tags, layers, active flags, local placement and
    /// components re-created with their public settable properties and fields. References to objects
    /// and components inside the cloned tree point to their copies; other references are shared.
    /// Under a parent the clone keeps the original's local placement; without one it takes the
    /// original's world placement.
    /// </summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException("Cannot clone a destroyed object", nameof(original));
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var go = new GameObject(original.Name);
        go.SetActive(false);
        if (parent is not null) go.Transform.SetParent(parent, false);
        CloneTree(original, go, map);
        foreach (var (from, to) in map)
            if (from is Component fc && fc is not Transform) CopyMembers(fc, (Component)to, map);

        var ot = original.Transform;
        var t = go.Transform;
        if (parent is null)
        {
            t.LocalPosition = ot.Position;
            t.LocalRotation = ot.Rotation;
            t.LocalScale = ot.LossyScale;
        }
        if (original.ActiveSelf) go.SetActive(true);
        return go;
    }

    /// <summary>Clones the object that holds <paramref name="original"/> and gives the copy of that component.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        ArgumentNullException.ThrowIfNull(original);
        var source = original.GameObject;
        var clone = Instantiate(source, parent);
        // The component's position among its object's components finds its copy.
        int index = IndexOf(source, original);
        var comps = new List<Component>();
        clone.GetComponents(comps);
        foreach (var c in comps)
            if (c.GetType() == original.GetType() && index-- == 0) return (T)c;
        throw new InvalidOperationException("The clone of " + source.Name + " lacks its " + typeof(T).Name);
    }

    private static int IndexOf(GameObject go, Component target)
    {
        var comps = new List<Component>();
        go.GetComponents(comps);
        int i = 0;
        foreach (var c in comps)
        {
            if (ReferenceEquals(c, target)) return i;
            if (c.GetType() == target.GetType()) i++;
        }
        return 0;
    }

    private static void CloneTree(GameObject from, GameObject to, Dictionary<EngineObject, EngineObject> map)
    {
        map[from] = to;
        map[from.Transform] = to.Transform;
        to.Tag = from.Tag;
        to.Layer = from.Layer;
        var ft = from.Transform;
        var tt = to.Transform;
        tt.LocalPosition = ft.LocalPosition;
        tt.LocalRotation = ft.LocalRotation;
        tt.LocalScale = ft.LocalScale;

        var comps = new List<Component>();
        from.GetComponents(comps);
        foreach (var c in comps)
        {
            if (c is Transform) continue;
            try { map[c] = to.AddComponent(c.GetType()); }
            catch (Exception e) { Log.Error("Clone of " + from.Name + ": component " + c.GetType().Name + " cannot be created: " + Unwrap(e).Message); }
        }

        for (int i = 0; i < ft.ChildCount; i++)
        {
            var fromChild = ft.GetChild(i).GameObject;
            if (fromChild.IsDestroyed) continue;
            var child = new GameObject(fromChild.Name);
            child.Transform.SetParent(tt, false);
            if (!fromChild.ActiveSelf) child.SetActive(false);
            CloneTree(fromChild, child, map);
        }
    }

    private static void CopyMembers(Component from, Component to, Dictionary<EngineObject, EngineObject> map)
    {
        if (to is ICopiedOnClone own)
        {
            try { own.CopyFrom(from, o => map.TryGetValue(o, out var copy) ? copy : null); }
            catch (Exception e) { Log.Error("Clone of " + from.GameObject.Name + ": " + from.GetType().Name + " not copied: " + Unwrap(e).Message); }
            return;
        }
        foreach (var m in ComponentRegistry.Info(from.GetType()).CloneMembers)
        {
            try
            {
                var v = m.Get(from);
                if (m.Remaps) v = Remap(v, map);
                m.Set(to, v);
            }
            catch (Exception e)
            {
                Log.Error("Clone of " + from.GameObject.Name + ": " + from.GetType().Name + "." + m.Name + " not copied: " + Unwrap(e).Message);
            }
        }
    }

    private static object? Remap(object? v, Dictionary<EngineObject, EngineObject> map)
    {
        switch (v)
        {
            case EngineObject eo: return map.TryGetValue(eo, out var copy) ? copy : eo;
            case Array a:
                var arr = (Array)a.Clone();
                for (int i = 0; i < arr.Length; i++)
                    if (arr.GetValue(i) is EngineObject e && map.TryGetValue(e, out var c)) arr.SetValue(c, i);
                return arr;
            default: return v;
        }
    }

    private static Exception Unwrap(Exception e) => e is TargetInvocationException { InnerException: { } inner } ? inner : e;
}

/// <summary>
/// A component that copies its original itself when a live tree is cloned, instead of having its
/// public members copied one by one: for state that setters would rebuild (a model's node objects,
/// which the clone already holds as copies).
/// </summary>
public interface ICopiedOnClone
{
    /// <param name="original">The component this one is the copy of.</param>
    /// <param name="copyOf">The copy of an object or component of the cloned tree; null for one outside it.</param>
    void CopyFrom(Component original, Func<EngineObject, EngineObject?> copyOf);
}

/// <summary>One public settable member of a component type that a clone copies.</summary>
internal sealed class CloneMember
{
    private CloneMember(string name, Func<object, object?> get, Action<object, object?> set, bool remaps)
    {
        Name = name; Get = get; Set = set; Remaps = remaps;
    }

    public string Name { get; }
    public Func<object, object?> Get { get; }
    public Action<object, object?> Set { get; }
    /// <summary>Holds objects or components (or an array of them) that may point into the cloned tree.</summary>
    public bool Remaps { get; }

    internal static CloneMember[] Of(Type type)
    {
        // Base members first, so a subclass's setter sees the base settings already in place.
        var levels = new Stack<Type>();
        for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType) levels.Push(t);
        var list = new List<CloneMember>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in levels)
        {
            foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            {
                if (p.GetIndexParameters().Length != 0 || p.SetMethod is not { IsPublic: true } || p.GetMethod is not { IsPublic: true }) continue;
                if (!Copyable(p.PropertyType) || !seen.Add(p.Name)) continue;
                // The widgets' visibility reads the object's place in the hierarchy: a clone of a hidden
                // template would hide its own children with it. The active flags are cloned already.
                if (p.Name == "IsVisible" && p.PropertyType == typeof(bool)) continue;
                if (p.IsDefined(typeof(NotClonedAttribute), true)) continue;
                var pi = p;
                list.Add(new CloneMember(p.Name, o => pi.GetValue(o), (o, v) => pi.SetValue(o, v), MayPointIntoTree(p.PropertyType)));
            }
            foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || !Copyable(f.FieldType) || !seen.Add(f.Name)) continue;
                var fi = f;
                list.Add(new CloneMember(f.Name, o => fi.GetValue(o), (o, v) => fi.SetValue(o, v), MayPointIntoTree(f.FieldType)));
            }
        }
        return [.. list];
    }

    // Delegates are wiring, not settings; a shared mutable collection would tie the clone to its original.
    private static bool Copyable(Type t) =>
        !typeof(Delegate).IsAssignableFrom(t)
        && (t == typeof(string) || t.IsArray || !typeof(IEnumerable).IsAssignableFrom(t));

    private static bool MayPointIntoTree(Type t) =>
        typeof(EngineObject).IsAssignableFrom(t) || t == typeof(object)
        || (t.IsArray && (typeof(EngineObject).IsAssignableFrom(t.GetElementType()!) || t.GetElementType() == typeof(object)));
}
