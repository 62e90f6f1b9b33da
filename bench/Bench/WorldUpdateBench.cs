using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Scene;
using Engine.Scene3D;

namespace Bench;

/// <summary>
/// One headless frame of 1,000 roles: animation sampling with the pose written to every bone,
/// navigation agents walking the sample map (re-targeted when they arrive), and culling each role's
/// body against the camera.
/// </summary>
[MemoryDiagnoser]
public class WorldUpdateBench
{
    private EngineHost _host = null!;
    private Camera _camera = null!;
    private List<GameObject> _roles = null!;
    private readonly Random _rng = new(3);
    private int _visible;

    [Params(1000)]
    public int Roles { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.CreateHeadless(out _, out _);
        (_camera, _roles) = WorldRoles.Build(Roles);
        _host.RunFrames(3);
    }

    [Benchmark]
    public int OneFrame()
    {
        _host.RunFrame();
        var f = _camera.Frustum;
        int visible = 0;
        var all = Renderer.All;
        for (int i = 0; i < all.Count; i++) if (_camera.Sees(all[i], f)) visible++;
        // Keep everyone walking: a new goal for the first arrived agent each frame.
        for (int i = 0; i < _roles.Count; i++)
        {
            var a = _roles[i].GetComponent<NavMeshAgent>()!;
            if (a.RemainingDistance < 0.2f) { a.SetDestination(WorldRoles.RandomPoint(NavMeshWorld.Active!, _rng)); break; }
        }
        _visible = visible;
        return _visible;
    }
}
