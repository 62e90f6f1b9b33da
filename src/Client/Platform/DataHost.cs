using Client.Common;
using Engine.Core;

namespace Client.Platform;

/// <summary>
/// Where the data layer (tables, XML files, bundles) finds files and writes its log lines: the
/// process's <see cref="IDataHost"/> port (the platform layer, or a test's folders); before one is
/// put in, the platform instance if there is one, else the program's folder and the engine log.
/// </summary>
public static class DataHost
{
    /// <summary>The host the data layer reads through now.</summary>
    public static IDataHost Host => ClientPorts.Find<IDataHost>() ?? Fallback.Instance;

    /// <summary>GetPath of the platform layer (lower case, "/" separators under the data folder).</summary>
    public static string GetPath(string rel) => Host.GetPath(rel);

    public static string GetWritePath(string rel) => Host.GetWritePath(rel);

    /// <summary>The platform log; the engine log before the platform layer is created.</summary>
    public static void WriteLog(string msg) => Host.WriteLog(msg);

    public static string Standardize(string rel) => PlatformInterface.StandardlizePath(rel);

    private sealed class Fallback : IDataHost
    {
        public static readonly Fallback Instance = new();

        public string GetPath(string rel) =>
            PlatformInterface.Instance is { } p ? p.GetPath(rel) : AppContext.BaseDirectory.TrimEnd('/', '\\') + "/" + Standardize(rel);

        public string GetWritePath(string rel) =>
            PlatformInterface.Instance is { } p ? p.GetWritePath(rel) : AppContext.BaseDirectory.TrimEnd('/', '\\') + "/" + Standardize(rel);

        public void WriteLog(string msg)
        {
            if (PlatformInterface.Instance is { } p) p.WriteLog(msg);
            else Log.Info(msg);
        }
    }
}
