using System.Collections;
using System.Reflection;
using Engine.Scene;

namespace Engine.Assets;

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
