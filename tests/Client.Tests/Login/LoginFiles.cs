using Client.Data;

namespace Client.Tests.Login;

/// <summary>Temporary data and write folders with the data layer pointed at them and its log captured.</summary>
internal sealed class LoginFiles : IDisposable
{
    private readonly Func<string, string> _oldGetPath = DataHost.GetPath;
    private readonly Func<string, string> _oldGetWritePath = DataHost.GetWritePath;
    private readonly Action<string> _oldLog = DataHost.WriteLog;

    public LoginFiles()
    {
        var root = Path.Combine(Path.GetTempPath(), "gc-login-" + Guid.NewGuid().ToString("N"));
        DataRoot = root + "/data";
        WriteRoot = root + "/write";
        Directory.CreateDirectory(DataRoot);
        Directory.CreateDirectory(WriteRoot);
        DataHost.GetPath = rel => DataRoot + "/" + DataHost.Standardize(rel);
        DataHost.GetWritePath = rel => WriteRoot + "/" + DataHost.Standardize(rel);
        DataHost.WriteLog = msg => { lock (Log) Log.Add(msg); };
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
        DataHost.GetPath = _oldGetPath;
        DataHost.GetWritePath = _oldGetWritePath;
        DataHost.WriteLog = _oldLog;
        try { Directory.Delete(Path.GetDirectoryName(DataRoot)!, true); } catch (IOException) { }
    }
}
