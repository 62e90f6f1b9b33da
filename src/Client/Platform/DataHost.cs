using Engine.Core;

namespace Client.Platform;

/// <summary>
/// Where the data layer (tables, XML files, bundles) finds files and writes its log lines: the
/// platform layer once it exists. Tests point these at a temporary folder.
/// </summary>
public static class DataHost
{
    /// <summary>This type's mutable state, one per ClientContext: a fresh one starts it afresh.</summary>
    internal sealed class Statics
    {
        internal Func<string, string> GetPath = DefaultGetPath;
        internal Func<string, string> GetWritePath = DefaultGetWritePath;
        internal Action<string> WriteLog = DefaultWriteLog;
    }

    private static Statics S => ClientContext.Current.DataHost;

    /// <summary>GetPath of the platform layer (lower case, "/" separators under the data folder).</summary>
    public static Func<string, string> GetPath { get => S.GetPath; set => S.GetPath = value; }

    public static Func<string, string> GetWritePath { get => S.GetWritePath; set => S.GetWritePath = value; }

    /// <summary>The platform log; the engine log before the platform layer is created.</summary>
    public static Action<string> WriteLog { get => S.WriteLog; set => S.WriteLog = value; }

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
