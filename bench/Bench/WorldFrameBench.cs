using System.Numerics;
using BenchmarkDotNet.Attributes;
using Client.Roles;
using Client.World;

namespace Bench;

/// <summary>
/// One frame of the world window while playing, headless, with 500 roles on the map: the name
/// cache, the map manager, the role registry and the other managers in the window's order, then the
/// late update. A tenth of the roles move each frame. Goal: under 4 ms, 0 B a frame.
/// </summary>
[MemoryDiagnoser]
public class WorldFrameBench
{
    [Params(500)]
    public int Roles { get; set; }

    private Client.World.WorldFrame _world = null!;
    private Role[] _all = [];
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        Client.ClientContext.Reset();
        _world = new Client.World.WorldFrame();
        _world.Initialize();
        _world.CurState = EWorldState.EWState_Playing;
        var mgr = RoleMgr.Instance;
        mgr.LocalPlayer!.ID = 100;
        var rng = new Random(5);
        for (int i = 0; i < Roles; i++)
        {
            Role r = (i % 3) switch
            {
                0 => new Player { ID = 1000 + i * 10 },
                1 => new NPC { ID = 100001 + i * 10 },
                _ => new DynamicDoor { ID = 100005 + i * 10 },
            };
            r.SetPos(new Vector3((float)rng.NextDouble() * 60, 0, (float)rng.NextDouble() * 60), true);
            r.MaxHP = 100;
            r.HP = 80;
            mgr.m_roleMap[r.ID] = r;
        }
        _all = [.. mgr.m_roleMap.Values];
        _world.Update();
        _world.LateUpdate();
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Destroy();

    [Benchmark]
    public int OneFrame()
    {
        int start = (_frame++ % 10) * (_all.Length / 10);
        for (int i = start; i < start + _all.Length / 10; i++)
            _all[i].SetPos(_all[i].Position + new Vector3(0.01f, 0, 0), false);
        _world.Update();
        _world.LateUpdate();
        return _all.Length;
    }
}
