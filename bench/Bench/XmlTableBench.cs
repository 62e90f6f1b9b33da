using System.Diagnostics;
using System.Text;
using System.Xml;
using BenchmarkDotNet.Attributes;
using Client.Data;

namespace Bench;

/// <summary>
/// Loading a 50,000-row table through XMLReader, against one plain XmlReader pass over the same bytes
/// that reads every attribute value (the least any table load must do). Goal: within 1.3x.
/// XMLReaderTableRows is how the table loaders read (the rows in one forward pass, numbers parsed,
/// texts as strings); XMLReaderParse and XMLReaderTableLoad build the whole document first, as the
/// settings files are read, and then read every value or the same columns from it.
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
    public int PlainXmlReaderPass() => PlainPass(_xml);

    /// <summary>One plain XmlReader pass that reads every attribute value of every element.</summary>
    public static int PlainPass(byte[] xml)
    {
        var settings = new XmlReaderSettings { IgnoreComments = true, IgnoreWhitespace = true, DtdProcessing = DtdProcessing.Prohibit };
        using var r = XmlReader.Create(new MemoryStream(xml), settings);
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

    /// <summary>What a table's loader does: typed reads of its columns by name, row by row.</summary>
    [Benchmark]
    public int XMLReaderTableRows()
    {
        int sum = 0;
        foreach (var row in XMLReader.ReadRows(_xml, "bench", "root"))
        {
            sum += XMLReader.ReadInt32(row, "id") + XMLReader.ReadInt32(row, "level") + XMLReader.ReadInt32(row, "price");
            sum += XMLReader.ReadString(row, "name", "").Length + XMLReader.ReadString(row, "icon", "").Length
                 + XMLReader.ReadString(row, "desc", "").Length;
        }
        return sum;
    }

    private sealed class BenchRow
    {
        public int Id, Level, Price;
        public string Name = "", Icon = "", Desc = "";
    }

    private static readonly ColumnMap<BenchRow> Columns = new ColumnMap<BenchRow>("bench")
        .Int32("id", (r, v) => r.Id = v)
        .String("name", (r, v) => r.Name = v)
        .Int32("level", (r, v) => r.Level = v)
        .Int32("price", (r, v) => r.Price = v)
        .String("icon", (r, v) => r.Icon = v)
        .String("desc", (r, v) => r.Desc = v);

    /// <summary>The same columns through a column map, a record per row, as the bound tables load.</summary>
    [Benchmark]
    public int XMLReaderColumnMap()
    {
        int sum = 0;
        foreach (var row in XMLReader.ReadRows(_xml, "bench", "root"))
        {
            var r = Columns.Read(row);
            sum += r.Id + r.Level + r.Price + r.Name.Length + r.Icon.Length + r.Desc.Length;
        }
        return sum;
    }

    /// <summary>The same columns read from the whole document built first.</summary>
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

    /// <summary>
    /// The same comparison as pairs run back to back in one process (baseline, candidate, candidate,
    /// baseline ...), reporting the median of the per-pair ratios: on a machine whose speed drifts
    /// from one second to the next this is steadier than timing each method in a run of its own.
    /// dotnet run -c Release --project bench/Bench -- xml-table [pairs]
    /// </summary>
    public static void RunPaired(string[] args)
    {
        int pairs = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 100;
        var b = new XmlTableBench();
        b.Setup();
        var candidates = new (string Name, Func<int> Run)[]
        {
            (nameof(XMLReaderTableRows), b.XMLReaderTableRows),
            (nameof(XMLReaderColumnMap), b.XMLReaderColumnMap),
            (nameof(XMLReaderTableLoad), b.XMLReaderTableLoad),
            (nameof(XMLReaderParse), b.XMLReaderParse),
        };
        foreach (var (name, run) in candidates)
        {
            for (int i = 0; i < 10; i++) { b.PlainXmlReaderPass(); run(); }
            var ratios = new double[pairs];
            var baseMs = new double[pairs];
            var candMs = new double[pairs];
            for (int i = 0; i < pairs; i++)
            {
                double t0, t1;
                if ((i & 1) == 0) { t0 = Time(b.PlainXmlReaderPass); t1 = Time(run); }
                else { t1 = Time(run); t0 = Time(b.PlainXmlReaderPass); }
                ratios[i] = t1 / t0;
                baseMs[i] = t0;
                candMs[i] = t1;
            }
            Array.Sort(ratios);
            Array.Sort(baseMs);
            Array.Sort(candMs);
            Console.WriteLine($"{name,-20} ratio median {ratios[pairs / 2]:0.00} (quartiles {ratios[pairs / 4]:0.00}..{ratios[pairs * 3 / 4]:0.00}); " +
                $"median {candMs[pairs / 2]:0.00} ms against {baseMs[pairs / 2]:0.00} ms for the plain pass");
        }
    }

    private static double Time(Func<int> run)
    {
        var sw = Stopwatch.StartNew();
        run();
        return sw.Elapsed.TotalMilliseconds;
    }
}
