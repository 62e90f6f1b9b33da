using Engine.Core;

namespace Client.Data;

/// <summary>
/// Where the data layer finds files and writes its log lines. The platform layer points these at its
/// own paths and log at start-up; tests point them at a temporary folder.
/// </summary>
public static class DataHost
{
    /// <summary>Root of the data folder; relative content paths resolve below it.</summary>
    public static string DataRoot { get; set; } = AppContext.BaseDirectory;

    /// <summary>Root of the writable folder (per-role files).</summary>
    public static string WriteRoot { get; set; } = AppContext.BaseDirectory;

    /// <summary>Lower-cases a relative path, turns "\" into "/" and puts it under the data root.</summary>
    public static Func<string, string> GetPath { get; set; } = rel => Join(DataRoot, rel);

    public static Func<string, string> GetWritePath { get; set; } = rel => Join(WriteRoot, rel);

    /// <summary>The client's log; engine log by default.</summary>
    public static Action<string> WriteLog { get; set; } = msg => Log.Info(msg);

    public static string Standardize(string rel) => rel.Replace('\\', '/').ToLowerInvariant();

    private static string Join(string root, string rel) => root.TrimEnd('/', '\\') + "/" + Standardize(rel);
}
