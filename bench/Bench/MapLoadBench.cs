using BenchmarkDotNet.Attributes;
using Client;
using ContentBuilder;
using Engine.Assets;
using Engine.Core;
using Engine.Scene;

namespace Bench;

/// <summary>
/// Loading the field map: its scene bundle read and deciphered from the built data, the scene loaded
/// and activated (terrain, water, navigation mesh, the map-editor roots), stepped frame by frame as
/// the client does behind the loading screen. The bundle cache is emptied each time, so every load
/// reads the file again.
/// </summary>
[MemoryDiagnoser]
public class MapLoadBench
{
    private string _root = "";
    private EngineHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "bench-mapload-" + Guid.NewGuid().ToString("N"));
        ClientContext.Reset();
        Client.Platform.DataHostParts.Install().Path = rel => _root + "/" + Client.Platform.DataHost.Standardize(rel);
        Client.Platform.DataHostParts.Install().Log = _ => { };
        _host = EngineHost.CreateHeadless(out _, out _);
        Client.ModelAssets.Install();
        AssetLoads.Install(_host);
        ComponentTypes.RegisterAll();
        var builder = new Builder();
        var bundles = builder.Collect(Path.Combine(RepoRoot(), "content"));
        ContentBuilder.Models.GeneratedContent.AddTo(bundles);
        Builder.Write(bundles, Path.Combine(_root, "data"));
        if (Load() != "field") throw new InvalidOperationException("the field scene did not load");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "GameClient.slnx"))) return d.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    [Benchmark]
    public string Load()
    {
        ResMgr.ResetCache();
        ResMgr.GetMapAsset("field");
        var op = ResMgr.m_AsyncRate ?? throw new InvalidOperationException("no scene load started");
        op.AllowSceneActivation = true;
        for (int i = 0; !op.IsDone; i++)
        {
            if (i > 600) throw new InvalidOperationException("the field scene did not activate within 600 frames");
            _host.RunFrame();
        }
        return SceneManager.ActiveScene.Name;
    }
}
