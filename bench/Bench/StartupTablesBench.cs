using BenchmarkDotNet.Attributes;
using Client;
using Client.Data;
using Client.Platform;
using Engine.Assets;

namespace Bench;

/// <summary>
/// The start-up load of every table in the registry (the tips, texts, sounds, creatures, items,
/// skills, shops, maps, levels, powers, mall, filters, sayings, zone maps, help, guild and titles)
/// from the repository's sample content, bundles opened fresh.
/// </summary>
[MemoryDiagnoser]
public class StartupTablesBench
{
    private string _root = "";

    [GlobalSetup]
    public void Setup()
    {
        var content = Path.Combine(RepoRoot(), "content", "local", "zhCN");
        _root = Path.Combine(Path.GetTempPath(), "bench-tables-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_root + "/data/local/zhcn");
        foreach (var folder in new[] { "entry", "map" })
        {
            var w = new BundleWriter();
            foreach (var f in Directory.GetFiles(Path.Combine(content, folder), "*.xml"))
                w.Add(Path.GetFileNameWithoutExtension(f).ToLowerInvariant(), AssetKind.TextAsset, File.ReadAllBytes(f));
            File.WriteAllBytes(_root + "/data/local/zhcn/" + folder + ".bundle", w.ToArray());
        }
        DataHostParts.Install().Path = rel => _root + "/" + DataHost.Standardize(rel);
        DataHostParts.Install().Log = _ => { };
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ResMgr.ResetCache();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "GameClient.slnx"))) return d.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    [Benchmark]
    public int LoadAll()
    {
        ResMgr.ResetCache();
        TableRegistry.ResetAll();
        TableRegistry.LoadAll();
        return ItemProtoData.Instance.m_mapItemProto.Count + ZoneMapData.Instance.m_mapZoneMapData.Count;
    }
}
