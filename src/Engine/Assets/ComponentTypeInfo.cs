using System.Reflection;

namespace Engine.Assets;

/// <summary>How one component type's properties are set by name from template text; built once per type.</summary>
public sealed class ComponentTypeInfo
{
    public delegate void Setter(object target, object? value);

    private readonly Dictionary<string, (Type Type, Setter Set)> _members = new(StringComparer.Ordinal);

    internal ComponentTypeInfo(Type type)
    {
        Type = type;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            {
                if (p.GetIndexParameters().Length != 0 || p.SetMethod is not { IsPublic: true } || !Convertible(p.PropertyType)) continue;
                _members.TryAdd(p.Name, (p.PropertyType, PropertySetter(p)));
            }
            foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || !Convertible(f.FieldType)) continue;
                var fi = f;
                _members.TryAdd(f.Name, (f.FieldType, (o, v) => fi.SetValue(o, v)));
            }
        }
    }

    private static readonly MethodInfo TypedSetterMethod =
        typeof(ComponentTypeInfo).GetMethod(nameof(TypedSetter), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>
    /// A setter that calls the property's set method through a typed delegate. Reflection's own
    /// SetValue generates and compiles a stub per property on its second use, which made the first
    /// instantiation of every layout pay a full compile for each property it sets.
    /// </summary>
    private static Setter PropertySetter(PropertyInfo p)
    {
        var make = TypedSetterMethod.MakeGenericMethod(p.DeclaringType!, p.PropertyType).CreateDelegate<Func<MethodInfo, Setter>>();
        return make(p.SetMethod!);
    }

    private static Setter TypedSetter<TTarget, TValue>(MethodInfo set) where TTarget : class
    {
        var typed = set.CreateDelegate<Action<TTarget, TValue>>();
        return (target, value) => typed((TTarget)target, (TValue)value!);
    }

    public Type Type { get; }
    public IEnumerable<string> PropertyNames => _members.Keys;
    public bool HasProperty(string name) => _members.ContainsKey(name);

    /// <summary>Converts text to the property's type; false with a reason when the name or the text is wrong.</summary>
    public bool TryConvert(string name, string text, out object? value, out string error)
    {
        value = null;
        if (!_members.TryGetValue(name, out var m)) { error = Type.Name + " has no property '" + name + "'"; return false; }
        if (ValueText.TryParse(m.Type, text, out value)) { error = ""; return true; }
        error = "'" + text + "' is not a " + m.Type.Name + " for " + Type.Name + "." + name;
        return false;
    }

    /// <summary>Sets a property from text; false (nothing set) when the name or the text is wrong.</summary>
    public bool TrySet(object target, string name, string text, out string error)
    {
        if (!TryConvert(name, text, out var v, out error)) return false;
        _members[name].Set(target, v);
        return true;
    }

    private static bool Convertible(Type t) => ValueText.Supports(t);

    private CloneMember[]? _clone;

    /// <summary>The members a clone copies from a live component (built on first use).</summary>
    internal CloneMember[] CloneMembers => _clone ??= CloneMember.Of(Type);
}
