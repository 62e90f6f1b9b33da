using System.Text;
using Client.Platform;
using Engine.Assets;
using Engine.Core;

namespace Client.Tests.Resource;

/// <summary>A temporary data folder with the data layer pointed at it; writes bundles enciphered as shipped.</summary>
public sealed class TempData : IDisposable
{
    public TempData()
    {
        _engineLog = (level, message, _) => { if (level == LogLevel.Warning) lock (LogLines) LogLines.Add(message); };
        TestState.Enter();
        Root = Path.Combine(Path.GetTempPath(), "gc-data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Use();
    }

    /// <summary>
    /// Points the current context's data layer at this folder: the constructor does it, and each
    /// test of a class that shares one folder (a class fixture) does it on its own fresh context.
    /// </summary>
    public void Use()
    {
        DataHostParts.Install().Path = rel => Root + "/" + DataHost.Standardize(rel);
        DataHostParts.Install().Log = msg => { lock (LogLines) LogLines.Add(msg); };
        // The shared readers (CSV tables, the records' own checks) complain on the engine log.
        Log.RemoveReceiver(_engineLog);
        Log.AddReceiver(_engineLog);
    }

    private readonly Log.Receiver _engineLog;

    public string Root { get; }

    /// <summary>The repository checkout (the folder with the solution file).</summary>
    public static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "GameClient.slnx"))) return d.FullName;
        throw new InvalidOperationException("repository root not found");
    }
    public List<string> LogLines { get; } = [];

    /// <summary>Writes bundle bundleName (e.g. "data/ui_mobile") with the given assets, enciphered.</summary>
    public string WriteBundle(string bundleName, params (string Name, AssetKind Kind, byte[] Bytes)[] assets)
    {
        var w = new BundleWriter();
        foreach (var a in assets) Assert.True(w.Add(a.Name, a.Kind, a.Bytes));
        return WriteFile(bundleName, w.ToArray(), encipher: true);
    }

    public string WriteFile(string bundleName, byte[] bytes, bool encipher)
    {
        var file = ResMgr.BundleFile(bundleName);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        if (encipher)
        {
            using var es = new EncryptStream(file, FileMode.Create);
            es.Write((byte[])bytes.Clone(), 0, bytes.Length);
        }
        else File.WriteAllBytes(file, bytes);
        return file;
    }

    /// <summary>A table bundle data/local/zhcn/entry holding XML text assets by name.</summary>
    public void WriteTables(params (string Name, string Xml)[] tables) =>
        WriteBundle("data/local/zhCN/entry", tables.Select(t => (t.Name, AssetKind.TextAsset, Encoding.UTF8.GetBytes(t.Xml))).ToArray());

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { }
        TestState.Leave();
    }
}
