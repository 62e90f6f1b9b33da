/*
 * Gives a login test its own pair of temporary folders and routes the data layer's paths and log
 * to them. The constructor enters the test state before it installs the hooks, and Dispose deletes
 * the folders and then leaves that state, so each instance must be disposed.
 */
using Client.Platform;

namespace Client.Tests.Login;

/// <summary>Temporary data and write folders with the data layer pointed at them and its log captured.</summary>
internal sealed class LoginFiles : IDisposable
{
    public LoginFiles()
    {
        TestState.Enter();
        var root = Path.Combine(Path.GetTempPath(), "gc-login-" + Guid.NewGuid().ToString("N"));
        DataRoot = root + "/data";
        WriteRoot = root + "/write";
        Directory.CreateDirectory(DataRoot);
        Directory.CreateDirectory(WriteRoot);
        DataHostParts.Install().Path = rel => DataRoot + "/" + DataHost.Standardize(rel);
        DataHostParts.Install().WritePath = rel => WriteRoot + "/" + DataHost.Standardize(rel);
        // The list itself is the lock, as messages may arrive from more than one thread.
        DataHostParts.Install().Log = msg => { lock (Log) Log.Add(msg); };
    }

    public string DataRoot { get; }
    public string WriteRoot { get; }
    public List<string> Log { get; } = [];

    public string Data(string rel) => DataRoot + "/" + rel;
    public string Write(string rel) => WriteRoot + "/" + rel;

    public void Put(string fullPath, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(fullPath)!);
        File.WriteAllText(fullPath, text);
    }

    public void Dispose()
    {
        // Deletes the parent that both roots share, so one call removes data and write folders
        // together.
        try { Directory.Delete(Path.GetDirectoryName(DataRoot)!, true); } catch (IOException) { }
        TestState.Leave();
    }
}
