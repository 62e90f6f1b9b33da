using System.Reflection;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Copies a live object tree: the same objects, active flags, transforms and components with their
/// public read/write properties. References to objects and components inside the copied tree are
/// pointed at their copies; references outside it (atlases, fonts, other windows) are shared.
/// Property lists are found once per component type.
/// </summary>
public static class ObjectCloner
{
    private static readonly Dictionary<Type, PropertyInfo[]> Props = new();

    public static GameObject Clone(GameObject source, Transform? parent)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(source, parent, map);
        foreach (var (from, to) in map)
        {
            if (from is not Component src || to is not Component dst || src is Transform) continue;
            foreach (var p in PropsOf(src.GetType()))
            {
                object? v;
                try { v = p.GetValue(src); } catch (TargetInvocationException) { continue; }
                if (v is EngineObject eo && map.TryGetValue(eo, out var mapped)) v = mapped;
                try { p.SetValue(dst, v); } catch (TargetInvocationException) { }
            }
        }
        // Active flags last, so components start in the state their source was in.
        foreach (var (from, to) in map)
            if (from is GameObject g && to is GameObject c && c.ActiveSelf != g.ActiveSelf) c.SetActive(g.ActiveSelf);
        return copy;
    }

    private static GameObject CloneTree(GameObject src, Transform? parent, Dictionary<object, object> map)
    {
        var go = new GameObject(src.Name) { Layer = src.Layer, Tag = src.Tag };
        map[src] = go;
        map[src.Transform] = go.Transform;
        if (parent != null) go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = src.Transform.LocalPosition;
        go.Transform.LocalRotation = src.Transform.LocalRotation;
        go.Transform.LocalScale = src.Transform.LocalScale;
        var comps = new List<Component>();
        src.GetComponents(comps);
        foreach (var c in comps)
        {
            if (c is Transform) continue;
            map[c] = go.AddComponent(c.GetType());
        }
        for (int i = 0; i < src.Transform.ChildCount; i++) CloneTree(src.Transform.GetChild(i).GameObject, go.Transform, map);
        return go;
    }

    private static PropertyInfo[] PropsOf(Type t)
    {
        if (Props.TryGetValue(t, out var list)) return list;
        var found = new List<PropertyInfo>();
        for (var type = t; type != null && type != typeof(Component); type = type.BaseType)
            foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            {
                if (!p.CanRead || !p.CanWrite || p.GetIndexParameters().Length > 0) continue;
                if (p.SetMethod is not { IsPublic: true } || p.GetMethod is not { IsPublic: true }) continue;
                // Derived views of other properties: copying them would overwrite what they derive from.
                if (p.Name is "Name" or "Tag" or "Number" or "IntValue" or "IsVisible" or "Alpha" or "CaretPosition") continue;
                if (found.Exists(x => x.Name == p.Name)) continue;
                found.Add(p);
            }
        // Enabled last so setters that depend on it see the final state.
        found.Sort((a, b) => (a.Name == "Enabled" ? 1 : 0) - (b.Name == "Enabled" ? 1 : 0));
        list = found.ToArray();
        Props[t] = list;
        return list;
    }
}
