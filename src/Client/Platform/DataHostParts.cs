using Client.Common;

namespace Client.Platform;

/// <summary>
/// A data host put together from parts, for a tool or a test with folders of its own: each part
/// left null answers from the host that was in place when it was made.
/// </summary>
public sealed class DataHostParts(IDataHost under) : IDataHost
{
    public Func<string, string>? Path;
    public Func<string, string>? WritePath;
    public Action<string>? Log;

    public string GetPath(string rel) => Path is { } p ? p(rel) : under.GetPath(rel);
    public string GetWritePath(string rel) => WritePath is { } p ? p(rel) : under.GetWritePath(rel);
    public void WriteLog(string msg) { if (Log is { } l) l(msg); else under.WriteLog(msg); }

    /// <summary>The process's host if it is one of these, else a new one over it, put in as the process's host.</summary>
    public static DataHostParts Install()
    {
        if (ClientPorts.Find<IDataHost>() is DataHostParts parts) return parts;
        parts = new DataHostParts(DataHost.Host);
        ClientPorts.Provide<IDataHost>(parts);
        return parts;
    }
}
