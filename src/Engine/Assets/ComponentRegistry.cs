using System.Reflection;
using Engine.Core;
using Engine.Scene;

namespace Engine.Assets;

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
