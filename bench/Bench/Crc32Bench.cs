using BenchmarkDotNet.Attributes;
using Client.Common;

namespace Bench;

/// <summary>The text checksum runs on every name look-up and hotkey registration: no allocation.</summary>
[MemoryDiagnoser]
public class Crc32Bench
{
    private const string Name = "Lanterwick12";
    private static readonly string Description = new('x', 64);

    [Benchmark(Baseline = true)]
    public uint RoleName() => Tools.CRC32(Name);

    [Benchmark]
    public uint LongText() => Tools.CRC32(Description);
}
