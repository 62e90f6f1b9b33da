using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Scene;

namespace Bench;

/// <summary>One full frame of the host over 10,000 objects, each with one updating component.</summary>
[MemoryDiagnoser]
public class SceneUpdateBench
{
    private EngineHost _host = null!;

    [Params(10_000)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.CreateHeadless(out _, out _);
        for (int i = 0; i < Objects; i++)
            new GameObject("obj" + i).AddComponent<Spinner>();
        _host.RunFrames(3); // past Start and the first compaction
    }

    [Benchmark]
    public void OneFrame() => _host.RunFrame();

    public sealed class Spinner : Behaviour
    {
        public float Angle;

        protected override void Update() => Angle += Time.DeltaTime;
    }
}
