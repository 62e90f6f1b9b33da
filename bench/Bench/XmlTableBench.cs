using System.Text;
using System.Xml;
using BenchmarkDotNet.Attributes;
using Client.Data;

namespace Bench;

/// <summary>
/// Loading a 50,000-row table into rows through XMLReader, against one plain XmlReader pass over the
/// same bytes that reads every attribute value (the least any table load must do). Goal: within 1.5x.
/// XMLReaderParse reads every value back as a string; XMLReaderTableLoad reads the columns the way
/// the table loaders do (numbers parsed in place, texts as strings).
/// </summary>
[MemoryDiagnoser]
public class XmlTableBench
{
    private byte[] _xml = [];

    [GlobalSetup]
    public void Setup()
    {
        var sb = new StringBuilder("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<root>\n");
        for (int i = 0; i < 50_000; i++)
            sb.Append("  <item id=\"").Append(i).Append("\" name=\"Item number ").Append(i)
              .Append("\" level=\"").Append(i % 100).Append("\" price=\"").Append(i * 3)
              .Append("\" icon=\"icon_").Append(i % 500).Append("\" desc=\"A plain item used for testing.\"/>\n");
        sb.Append("</root>\n");
        _xml = Encoding.UTF8.GetBytes(sb.ToString());
    }

    [Benchmark(Baseline = true)]
    public int PlainXmlReaderPass()
    {
        var settings = new XmlReaderSettings { IgnoreComments = true, IgnoreWhitespace = true, DtdProcessing = DtdProcessing.Prohibit };
        using var r = XmlReader.Create(new MemoryStream(_xml), settings);
        int sum = 0;
        while (r.Read())
        {
            if (r.NodeType != XmlNodeType.Element) continue;
            for (int i = 0; i < r.AttributeCount; i++) sum += r.GetAttribute(i).Length;
        }
        return sum;
    }

    [Benchmark]
    public int XMLReaderParse()
    {
        var root = XMLReader.Parse(_xml);
        int sum = 0;
        foreach (var row in root.ChildNodes)
            for (int i = 0; i < row.AttributeCount; i++) sum += row.AttributeValue(i).Length;
        return sum;
    }

    /// <summary>What a table's loader does with the rows: typed reads of its columns by name.</summary>
    [Benchmark]
    public int XMLReaderTableLoad()
    {
        var root = XMLReader.Parse(_xml);
        int sum = 0;
        foreach (var row in root.ChildNodes)
        {
            sum += XMLReader.ReadInt32(row, "id") + XMLReader.ReadInt32(row, "level") + XMLReader.ReadInt32(row, "price");
            sum += XMLReader.ReadString(row, "name", "").Length + XMLReader.ReadString(row, "icon", "").Length
                 + XMLReader.ReadString(row, "desc", "").Length;
        }
        return sum;
    }
}
