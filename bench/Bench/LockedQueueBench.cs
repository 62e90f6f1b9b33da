using BenchmarkDotNet.Attributes;

namespace Bench;

/// <summary>The patcher's hand-over queue (one lock per call) against the base library's lock-free one.</summary>
[MemoryDiagnoser]
public class LockedQueueBench
{
    private readonly Client.Common.ConcurrentQueue<object> _ours = new();
    private readonly System.Collections.Concurrent.ConcurrentQueue<object> _bcl = new();
    private static readonly object Item = new();

    [Benchmark(Baseline = true)]
    public bool Bcl()
    {
        _bcl.Enqueue(Item);
        return _bcl.TryDequeue(out _);
    }

    [Benchmark]
    public bool Ours()
    {
        _ours.Enqueue(Item);
        return _ours.TryDequeue(out _);
    }
}
