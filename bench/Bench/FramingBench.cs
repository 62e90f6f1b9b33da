using System.Buffers.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Bench;

/// <summary>
/// Frame encoding and decoding throughput against the BCL's Base64 on the same bytes, for each code path
/// the processor runs (the path is pinned for the whole run; Base64 is the same in every row).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory, BenchmarkLogicalGroupRule.ByParams)]
[CategoriesColumn]
public class FramingBench
{
    [Params(64, 1024, 7680)]
    public int Size;

    [ParamsSource(nameof(Paths))]
    public string Path = "Auto";

    /// <summary>The paths this processor runs (a run with some instruction sets switched off lists them too and fails those rows).</summary>
    public static IEnumerable<string> Paths() =>
        new[] { CryptPath.Scalar, CryptPath.Vector128, CryptPath.Avx2, CryptPath.Avx512Vbmi }
            .Where(CryptVector.IsAvailable).Select(p => p.ToString());

    private byte[] _packet = null!;
    private byte[] _frame = null!;
    private byte[] _symbols = null!;
    private byte[] _decoded = null!;
    private byte[] _base64 = null!;
    private int _symbolCount, _base64Count;

    [GlobalSetup]
    public void Setup()
    {
        CryptVector.Forced = Enum.Parse<CryptPath>(Path);
        _packet = new byte[Size + 3];
        new Random(1).NextBytes(_packet.AsSpan(0, Size));
        _frame = new byte[(Size + 2) / 3 * 4 + 4];
        _symbols = new byte[_frame.Length];
        _symbolCount = Crypt.EnCryption(_packet.AsSpan(0, Size), Size, _symbols);
        _decoded = new byte[_symbolCount / 4 * 3 + 4];
        _base64 = new byte[Base64.GetMaxEncodedToUtf8Length(Size)];
        Base64.EncodeToUtf8(_packet.AsSpan(0, Size), _base64, out _, out _base64Count);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Encode")]
    public int Base64_Encode() { Base64.EncodeToUtf8(_packet.AsSpan(0, Size), _base64, out _, out int w); return w; }

    [Benchmark, BenchmarkCategory("Encode")]
    public int Frame_Encode() => TPacketSender.BuildFrame(_packet.AsSpan(0, Size), _frame, secondEncoding: false);

    [Benchmark(Baseline = true), BenchmarkCategory("Decode")]
    public int Base64_Decode() { Base64.DecodeFromUtf8(_base64.AsSpan(0, _base64Count), _decoded, out _, out int w); return w; }

    [Benchmark, BenchmarkCategory("Decode")]
    public int Frame_Decode() => Crypt.DeCryption(_symbols.AsSpan(0, _symbolCount), _decoded);

    /// <summary>
    /// The frame encoding on the path this runtime picks against Base64 on the same bytes, as pairs run
    /// back to back (see <see cref="Paired"/>). Run it once as it is and once with DOTNET_EnableAVX512F=0
    /// to time the 256-bit code of both.
    /// dotnet run -c Release --project bench/Bench -- framing [pairs]
    /// </summary>
    public static void RunPaired(string[] args)
    {
        int pairs = Paired.PairsArg(args);
        Console.WriteLine($"framing against Base64 on the {CryptVector.Best} path, median of per-pair ratios (lower is faster)");
        foreach (int size in new[] { 64, 1024, 7680 })
        {
            var b = new FramingBench { Size = size, Path = nameof(CryptPath.Auto) };
            b.Setup();
            Console.WriteLine(Paired.Run($"encode {size} B", b.Base64_Encode, b.Frame_Encode, pairs));
            Console.WriteLine(Paired.Run($"decode {size} B", b.Base64_Decode, b.Frame_Decode, pairs));
        }
    }
}
