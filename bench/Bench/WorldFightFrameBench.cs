using System.Diagnostics;
using System.Numerics;
using Client.CombatSys;
using Client.Roles;
using Client.World;

namespace Bench;

/// <summary>
/// The world window's frame, headless, in a fight: remote players, monsters, a door and a stone, each
/// on its state machine, every one of them holding the life changes of hits that have not landed yet,
/// so each machine's per-frame checks run with something held. "-- world-fight-frame" prints the time
/// and the bytes allocated per frame (goal: 0 B).
/// </summary>
public static class WorldFightFrameBench
{
    public static void Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? Math.Clamp(f, 10, 100_000) : 600;
        Client.ClientContext.Reset();
        var world = new Client.World.WorldFrame();
        world.Initialize();
        world.CurState = EWorldState.EWState_Playing;
        var mgr = RoleMgr.Instance;
        mgr.LocalPlayer!.ID = 100;
        var rng = new Random(5);
        var roles = new List<Role>();
        for (int i = 0; i < 40; i++)
        {
            var p = new Player { ID = 1000 + i * 10 };
            p.m_pFSM = new Client.CombatSys.FSM_RP(p);
            p.m_pFSM.Initialize();
            roles.Add(p);
        }
        for (int i = 0; i < 40; i++)
        {
            var n = new NPC { ID = 100001 + i * 10, m_bGetAttribute = true };
            n.m_pFSM = new FSM_NPC(n);
            n.m_pFSM.Initialize();
            roles.Add(n);
        }
        var door = new DynamicDoor { ID = 100005 };
        door.m_DynFSM = new FSM_DYN(door);
        door.m_DynFSM.Initialize();
        roles.Add(door);
        var stone = new GuildStone { ID = 100004 };
        stone.m_StoneFSM = new FSM_STA(stone);
        stone.m_StoneFSM.Initialize();
        roles.Add(stone);
        foreach (var r in roles)
        {
            r.SetPos(new Vector3((float)rng.NextDouble() * 60, 0, (float)rng.NextDouble() * 60), true);
            r.MaxHP = 100;
            r.HP = 80;
            mgr.m_roleMap[r.ID] = r;
        }
        // The fight: every role is struck by a player whose hits have not landed, so each holds it.
        int serial = 1;
        foreach (var r in roles)
            r.OnNetCmd(new tagNS_RoleHPChange
            {
                PacketSerial = serial++, RoleID = r.ID, SrcRoleID = 1000,
                HPChange = -3, eCause = ERoleHPChangeCause.SkillDamage,
            }.With(ServerMessage.SM_STRUCTED));
        for (int i = 0; i < 200; i++) { world.Update(); world.LateUpdate(); }
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) { world.Update(); world.LateUpdate(); }
        sw.Stop();
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        Console.WriteLine($"world fight frame: {roles.Count} roles on their machines, {frames} frames: "
            + $"{sw.Elapsed.TotalMilliseconds / frames:0.000} ms a frame, allocated {alloc / (double)frames:0.#} bytes a frame");
        world.Destroy();
    }
}
