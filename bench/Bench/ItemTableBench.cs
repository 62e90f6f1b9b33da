using System.Text;
using BenchmarkDotNet.Attributes;
using Client;
using Client.Data;
using Client.Platform;
using Engine.Assets;

namespace Bench;

/// <summary>
/// Loading a 50,000-row item table through <see cref="ItemProtoData"/> (asset from its bundle, parse,
/// one prototype per row under its id), against one plain XmlReader pass over the same bytes that
/// reads every attribute value (the least any table load must do).
/// </summary>
[MemoryDiagnoser]
public class ItemTableBench
{
    private const int Rows = 50_000;
    private byte[] _xml = [];
    private string _root = "";

    [GlobalSetup]
    public void Setup()
    {
        var sb = new StringBuilder("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<root>\n");
        for (int i = 0; i < Rows; i++)
            sb.Append("  <item id=\"").Append(100000 + i).Append("\" kind=\"").Append(i % 50).Append("\" name=\"Item number ").Append(i)
              .Append("\" desc=\"A plain item used for measuring.\" icon=\"icon_").Append(i % 500).Append("\" stack=\"").Append(i & 1)
              .Append("\" max=\"99\" price=\"").Append(i * 3).Append("\" buy=\"").Append(i * 6).Append("\" level=\"").Append(i % 100)
              .Append("\" quality=\"").Append(i % 8).Append("\" wear=\"").Append(i % 14).Append("\" dura=\"100\" shape=\"").Append(i % 300)
              .Append("\" color=\"").Append(i % 12).Append("\"/>\n");
        sb.Append("</root>\n");
        _xml = Encoding.UTF8.GetBytes(sb.ToString());

        _root = Path.Combine(Path.GetTempPath(), "bench-items-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_root + "/data/local/zhcn");
        var w = new BundleWriter();
        w.Add("item", AssetKind.TextAsset, _xml);
        // The bundle signature leads, so the loader reads the file unciphered.
        File.WriteAllBytes(_root + "/data/local/zhcn/entry.bundle", w.ToArray());
        DataHostParts.Install().Path = rel => _root + "/" + DataHost.Standardize(rel);
        DataHostParts.Install().Log = _ => { };
        ResMgr.ResetCache();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ResMgr.ResetCache();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public int PlainXmlReaderPass() => XmlTableBench.PlainPass(_xml);

    /// <summary>The rows passed over with no column read, to show what building the prototypes adds.</summary>
    [Benchmark]
    public int XMLReaderRowsOnly()
    {
        int n = 0;
        foreach (var row in XMLReader.ReadRows(_xml, "bench", "root")) n += row.AttributeCount;
        return n;
    }

    [Benchmark]
    public int ItemProtoDataLoad()
    {
        ItemProtoData.ResetInstance();
        ItemProtoData.Instance.LoadFromFile();
        return ItemProtoData.Instance.m_mapItemProto.Count;
    }
}
