using System.Globalization;
using System.Numerics;
using System.Reflection;
using Engine.Core;
using Engine.Scene;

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

/// <summary>Text forms of property values in templates: numbers with a point, "x,y" / "x,y,z" / "x,y,z,w", enum names.</summary>
public static class ValueText
{
    public static bool Supports(Type t) =>
        t == typeof(string) || t == typeof(bool) || t == typeof(int) || t == typeof(float) || t == typeof(double)
        || t == typeof(long) || t == typeof(byte) || t == typeof(short) || t == typeof(uint)
        || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t.IsEnum;

    public static bool TryParse(Type t, string s, out object? value)
    {
        value = null;
        var inv = CultureInfo.InvariantCulture;
        if (t == typeof(string)) { value = s; return true; }
        if (t == typeof(bool))
        {
            var x = s.Trim().ToLowerInvariant();
            if (x is "true" or "1") { value = true; return true; }
            if (x is "false" or "0") { value = false; return true; }
            return false;
        }
        if (t == typeof(int)) { if (int.TryParse(s, NumberStyles.Integer, inv, out var v)) value = v; return value != null; }
        if (t == typeof(long)) { if (long.TryParse(s, NumberStyles.Integer, inv, out var v)) value = v; return value != null; }
        if (t == typeof(uint)) { if (uint.TryParse(s, NumberStyles.Integer, inv, out var v)) value = v; return value != null; }
        if (t == typeof(short)) { if (short.TryParse(s, NumberStyles.Integer, inv, out var v)) value = v; return value != null; }
        if (t == typeof(byte)) { if (byte.TryParse(s, NumberStyles.Integer, inv, out var v)) value = v; return value != null; }
        if (t == typeof(float)) { if (float.TryParse(s, NumberStyles.Float, inv, out var v)) value = v; return value != null; }
        if (t == typeof(double)) { if (double.TryParse(s, NumberStyles.Float, inv, out var v)) value = v; return value != null; }
        if (t.IsEnum) { if (Enum.TryParse(t, s.Trim(), ignoreCase: false, out var e) && e != null) value = e; return value != null; }
        if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4))
        {
            int n = t == typeof(Vector2) ? 2 : t == typeof(Vector3) ? 3 : 4;
            var parts = s.Split(',');
            if (parts.Length != n) return false;
            Span<float> f = stackalloc float[4];
            for (int i = 0; i < n; i++) if (!float.TryParse(parts[i], NumberStyles.Float, inv, out f[i])) return false;
            value = n == 2 ? new Vector2(f[0], f[1]) : n == 3 ? new Vector3(f[0], f[1], f[2]) : new Vector4(f[0], f[1], f[2], f[3]);
            return true;
        }
        return false;
    }
}

/// <summary>
/// Component types by the name templates use (the class name). Every public Component subclass of
/// the engine and of each assembly marked with <see cref="ComponentAssemblyAttribute"/> is found by
/// one scan of that assembly (loaded now or later); hosts and tests add further assemblies or single
/// types. The property setters of a type are built on its first use.
/// </summary>
public static class ComponentRegistry
{
    private static readonly Dictionary<string, Type> Types = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, ComponentTypeInfo> Infos = [];
    private static readonly HashSet<Assembly> Scanned = [];
    private static bool _autoScanned;

    public static void Register(Type type) => Register(type.Name, type);

    /// <summary>Registers a type under a name; a second type under the same name is refused.</summary>
    public static void Register(string name, Type type)
    {
        lock (Types)
        {
            if (Types.TryGetValue(name, out var had) && had != type)
                throw new InvalidOperationException("Component name " + name + " is taken by " + had.FullName);
            Types[name] = type;
        }
    }

    /// <summary>Registers every public, concrete subclass of baseType in the assembly that has a parameterless constructor.</summary>
    public static void RegisterAssembly(Assembly assembly, Type baseType)
    {
        foreach (var t in Addable(assembly, baseType)) Register(t);
    }

    /// <summary>
    /// Registers every component type of the assembly once. A class name that another assembly's
    /// component already holds is logged and left out (templates name types by class name only).
    /// </summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        lock (Types)
        {
            if (!Scanned.Add(assembly)) return;
            foreach (var t in Addable(assembly, typeof(Component)))
            {
                if (t == typeof(Transform)) continue; // every object has one already
                if (Types.TryGetValue(t.Name, out var had) && had != t)
                {
                    Log.Error("Component name " + t.Name + " of " + t.FullName + " is taken by " + had.FullName + "; templates get the latter");
                    continue;
                }
                Types[t.Name] = t;
            }
        }
    }

    private static IEnumerable<Type> Addable(Assembly assembly, Type baseType)
    {
        Type?[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types; }
        foreach (var t in types)
            if (t != null && t.IsVisible && !t.IsAbstract && !t.ContainsGenericParameters && baseType.IsAssignableFrom(t)
                && t.GetConstructor(Type.EmptyTypes) != null)
                yield return t;
    }

    /// <summary>The engine's components and those of the marked assemblies, scanned at the first lookup.</summary>
    private static void EnsureScanned()
    {
        if (Volatile.Read(ref _autoScanned)) return;
        lock (Types)
        {
            if (_autoScanned) return;
            _autoScanned = true;
            AppDomain.CurrentDomain.AssemblyLoad += (_, e) => { if (IsMarked(e.LoadedAssembly)) RegisterAssembly(e.LoadedAssembly); };
            RegisterAssembly(typeof(Component).Assembly);
            foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
                if (IsMarked(a)) RegisterAssembly(a);
        }
    }

    /// <summary>
    /// Scans the engine and the marked assemblies loaded so far now rather than at the first lookup
    /// (a host calls it on a worker at start: the scan loads every type of those assemblies).
    /// </summary>
    public static void ScanNow() => EnsureScanned();

    /// <summary>
    /// Builds the property setters of the registered types that <paramref name="which"/> picks now
    /// rather than on their first use (a host calls it on a worker at start for the types its first
    /// windows are made of: each takes most of a millisecond).
    /// </summary>
    public static void Prepare(Func<Type, bool> which)
    {
        EnsureScanned();
        Type[] types;
        lock (Types) types = [.. Types.Values];
        foreach (var t in types)
            if (which(t)) Info(t);
    }

    private static bool IsMarked(Assembly a) => !a.IsDynamic && a.IsDefined(typeof(ComponentAssemblyAttribute), false);

    public static Type? Find(string name)
    {
        EnsureScanned();
        lock (Types) return Types.TryGetValue(name, out var t) ? t : null;
    }

    public static ComponentTypeInfo? Info(string name)
    {
        var t = Find(name);
        return t == null ? null : Info(t);
    }

    public static ComponentTypeInfo Info(Type type)
    {
        lock (Infos)
        {
            if (!Infos.TryGetValue(type, out var info)) Infos[type] = info = new ComponentTypeInfo(type);
            return info;
        }
    }

    public static IEnumerable<string> Names { get { EnsureScanned(); lock (Types) return Types.Keys.ToArray(); } }

    /// <summary>Checks a template against the registry: every component type known and every property settable from its text.</summary>
    public static List<string> Validate(ObjectTemplate template)
    {
        var errors = new List<string>();
        Check(template.Root, errors);
        return errors;
    }

    private static void Check(TemplateNode n, List<string> errors)
    {
        foreach (var c in n.Components)
        {
            var info = Info(c.Type);
            if (info == null) { errors.Add("line " + c.Line + ": unknown component type '" + c.Type + "' on object '" + n.Name + "'"); continue; }
            foreach (var p in c.Properties)
                if (!info.TryConvert(p.Key, p.Value, out _, out var why)) errors.Add("line " + c.Line + ": " + why);
        }
        foreach (var ch in n.Children) Check(ch, errors);
    }
}
