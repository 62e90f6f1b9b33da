using System.Reflection;

namespace DevServer.World.Areas;

/// <summary>Finds the service areas of an assembly: every public concrete <see cref="IServiceArea"/>, in the order of their full names (a nested or internal
/// one is a test's own, made by hand).</summary>
public static class ServiceAreas
{
    /// <summary>A new instance of every area of the assembly; an area without a public parameterless constructor fails here, at start-up.</summary>
    public static List<IServiceArea> In(Assembly assembly) =>
        [.. assembly.GetTypes()
            .Where(t => t is { IsClass: true, IsAbstract: false, IsPublic: true } && typeof(IServiceArea).IsAssignableFrom(t))
            .OrderBy(t => t.FullName, StringComparer.Ordinal)
            .Select(Make)];

    private static IServiceArea Make(Type t) =>
        t.GetConstructor(Type.EmptyTypes) is { } ctor
            ? (IServiceArea)ctor.Invoke(null)
            : throw new InvalidOperationException($"the service area {t.FullName} has no public parameterless constructor");

    /// <summary>The name an area goes by in the log: its type name without the "Area" ending.</summary>
    public static string NameOf(IServiceArea area)
    {
        var name = area.GetType().Name;
        return name.EndsWith("Area", StringComparison.Ordinal) && name.Length > 4 ? name[..^4] : name;
    }
}
