using System.Numerics;
using BenchmarkDotNet.Attributes;
using Client.Roles;

namespace Bench;

/// <summary>
/// The role registry's per-frame update over 2,000 roles of every kind (players, monsters, NPCs,
/// doors, guild stones, traps; a few players keeping stalls, a few corpses on the dead list, some
/// roles inside the view distance and some beyond), without drawing: each role's own step, the view
/// decision, the rim test and the walk of the dead and free lists. The creatures stand on scene
/// objects (plain ones: model drawing and animation are not the registry's), and a tenth of the
/// roles move each frame. Goal: under 1 ms, 0 B a frame.
/// </summary>
[MemoryDiagnoser]
public class RoleMgrBench
{
    [Params(2000)]
    public int Roles { get; set; }

    private RoleMgr _mgr = null!;
    private Role[] _all = [];
    private int _frame;

    private sealed class PlacedNpc : NPC
    {
        public PlacedNpc(int id) { ID = id; m_pSceneNode = new Engine.Scene.GameObject("npc_" + id); }
    }

    [GlobalSetup]
    public void Setup()
    {
        Client.ClientContext.Reset();
        _mgr = RoleMgr.Instance;
        _mgr.Initialize();
        _mgr.LocalPlayer!.ID = 100;
        _mgr.SetViewDistLevel(RoleMgr.MAX_VIEW_DIST);
        _mgr.m_bHideOtherPlayers = true;
        var rng = new Random(11);
        for (int i = 0; i < Roles; i++)
        {
            var pos = new Vector3((float)rng.NextDouble() * 60 - 30, 0, (float)rng.NextDouble() * 60 - 30);
            Role r = (i % 6) switch
            {
                0 => new Player { ID = 1000 + i * 10 },
                1 => new PlacedNpc(100001 + i * 10),
                2 => new PlacedNpc(100003 + i * 10),
                3 => new DynamicDoor { ID = 100005 + i * 10 },
                4 => new GuildStone { ID = 100004 + i * 10 },
                _ => new Trap { ID = 100007 + i * 10 },
            };
            r.SetPos(pos, true);
            r.MaxHP = 100;
            r.HP = 50;
            r.AddRoleBuff(new TagBuffMsgInfo { BuffTypeID = 1 });
            if (r is Player p && i % 60 == 0) p.SetRoleState(ERoleState.ERS_Stall, true);
            _mgr.m_roleMap[r.ID] = r;
        }
        // Corpses that outlive the run: their grace period is measured from a tick far ahead.
        for (int i = 0; i < 20; i++)
        {
            var corpse = new NPC { ID = 900001 + i * 10, DeleteTime = int.MaxValue / 2 };
            _mgr.m_listDeadCreature.Add(corpse);
        }
        _all = [.. _mgr.m_roleMap.Values];
        _mgr.Update();
    }

    [GlobalCleanup]
    public void Cleanup() => _mgr.Destroy();

    [Benchmark]
    public int OneFrame()
    {
        // A tenth of the roles walk a step; they keep their kinds and their place in the map.
        int start = (_frame++ % 10) * (_all.Length / 10);
        for (int i = start; i < start + _all.Length / 10; i++)
        {
            var r = _all[i];
            r.SetPos(r.Position + new Vector3(0.01f, 0, 0), false);
        }
        _mgr.Update();
        return _mgr.m_roleMap.Count;
    }
}
