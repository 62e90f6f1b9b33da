
/*
 * Uses reflection to learn whether a component type overrides Update or LateUpdate, and caches the
 * answer per type under a lock, so the lookup runs once for each type.
 */
namespace Engine.Scene;

/// <summary>Which life-cycle methods a component type overrides, found once per type.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly Dictionary<Type, ComponentTypeInfo> Cache = new();
    private static readonly object Gate = new();

    public bool HasUpdate { get; private init; }
    public bool HasLateUpdate { get; private init; }

    public static ComponentTypeInfo Of(Type t)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(t, out var info)) return info;
            info = new ComponentTypeInfo { HasUpdate = Overrides(t, "Update"), HasLateUpdate = Overrides(t, "LateUpdate") };
            Cache[t] = info;
            return info;
        }
    }

    private static bool Overrides(Type t, string name)
    {
        // GetMethod returns the most derived parameterless match, so its declaring type shows who
        // supplied the body; Component or Behaviour there means the empty default is still in
        // place.
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public |
            System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component) && m.DeclaringType != typeof(Behaviour);
    }
}
