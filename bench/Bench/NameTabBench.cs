using BenchmarkDotNet.Attributes;
using Client.Data;

namespace Bench;

/// <summary>
/// Name lookups run every frame from the guild, team, chat and ranking windows: a cached name and a
/// repeated lookup of a name still being asked for must both be plain map lookups, without allocation.
/// </summary>
[MemoryDiagnoser]
public class NameTabBench
{
    private readonly PlayerNameTab _tab = new();

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 1; i <= 1000; i++) _tab.AddRecord(i * 10, i, "Role" + i);
        _tab.FindBySerialID(999_999); // queued once; later lookups find it queued
    }

    [Benchmark(Baseline = true)]
    public string CachedByRoleId() => _tab.FindNameByID(5000);

    [Benchmark]
    public string CachedByName() => _tab.FindIDByName("Role500") > 0 ? "" : "x";

    [Benchmark]
    public string MissingAlreadyQueued() => _tab.FindBySerialID(999_999);
}
