using Client.Platform;
using Engine.Core;

namespace Client.Data;

/// <summary>
/// Where the data layer (tables, XML files, bundles) finds files and writes its log lines: the
/// platform layer once it exists. Tests point these at a temporary folder.
/// </summary>
public static class DataHost
{
    /// <summary>GetPath of the platform layer (lower case, "/" separators under the data folder).</summary>
    public static Func<string, string> GetPath { get; set; } = DefaultGetPath;

    public static Func<string, string> GetWritePath { get; set; } = DefaultGetWritePath;

    /// <summary>The platform log; the engine log before the platform layer is created.</summary>
    public static Action<string> WriteLog { get; set; } = DefaultWriteLog;

    public static string Standardize(string rel) => PlatformInterface.StandardlizePath(rel);

    private static string DefaultGetPath(string rel) =>
        PlatformInterface.Instance is { } p ? p.GetPath(rel) : AppContext.BaseDirectory.TrimEnd('/', '\\') + "/" + Standardize(rel);

    private static string DefaultGetWritePath(string rel) =>
        PlatformInterface.Instance is { } p ? p.GetWritePath(rel) : AppContext.BaseDirectory.TrimEnd('/', '\\') + "/" + Standardize(rel);

    private static void DefaultWriteLog(string msg)
    {
        if (PlatformInterface.Instance is { } p) p.WriteLog(msg);
        else Log.Info(msg);
    }
}
