using System.Numerics;
using Client.CombatSys;
using Client.Roles;
using Client.Tests.MainRoad;
using Client.Tests.Net;
using DevServer.Tests.World;
using DevServer.World.Realm;
using DevServer.World.Service;
using DevServer.World.Simulation;
using Engine.Scene3D;

namespace Client.Tests.Combat;

/// <summary>
/// A creature of the development server's world walks the client's town on the scene's own
/// navigation mesh: sent straight through a closed gate, its agent takes it round the gate's end.
/// </summary>
[Collection(NetCollection.Name)]
public sealed class CreatureNavigationTests : ClientTest, IDisposable
{
    // The town's gate (6 wide across x, thin across z), moved from its place in the wall, where there
    // is no way round an end, into the open market square.
    private static readonly Vector3 Gate = new(32, 0, 31);
    private static readonly Vector3 South = Gate + new Vector3(0, 0, -3), North = Gate + new Vector3(0, 0, 3);
    private readonly MainRoadHarness _h = new();
    private readonly WorldHost _world;

    public CreatureNavigationTests()
    {
        var map = new RealmMap
        {
            Id = 1, Name = "town", Min = Vector2.Zero, Max = new Vector2(64, 64), Entry = Gate + new Vector3(-4, 0, -6), Nav = WorldFixtures.Flat(64),
        };
        // A calm monster south of the gate that rests rather than roams: only the test moves it.
        map.Spawns.Add(new RealmSpawn { TypeID = 20002, Center = South, Radius = 0.01f, Count = 1, Level = 1 });
        map.Doors.Add(new RealmDoor { ObjID = 1, TypeID = 30001, Pos = Gate });
        var tables = CombatTables.Sample();
        tables.Monsters[20002].Aggro = 0;
        var realm = new RealmData { StartMap = 1, Tables = tables };
        realm.Maps[1] = map;
        var rules = new WorldRules
        {
            ViewRadius = 60, LeaveRadius = 64, MonsterRestMinTicks = 1_000_000, MonsterRestMaxTicks = 1_000_000, IdleTicks = 1_000_000,
            DoorClosedTicks = 1_000_000, WeatherEveryTicks = 0, EffectEveryTicks = 0,
        };
        _world = new WorldHost(realm, _h.Login.Gate, _h.Roles, held: true, rules: rules);
        _h.Host.AddFrameCallback(() => _world.World.Step());
    }

    public void Dispose()
    {
        _world.Dispose();
        _h.Dispose();
    }

    [Fact]
    public void A_monster_sent_through_the_closed_gate_walks_round_it_on_the_scenes_mesh()
    {
        _h.LogInToRoleSelection();
        _h.EnterWorld();
        var mgr = RoleMgr.Instance;
        // Drawn from far off (the package's draw distance): a creature walks with its agent in view.
        mgr.SetViewDistLevel(4);
        NPC? monster = null;
        DynamicDoor? door = null;
        _h.Until(() => (monster = mgr.m_roleMap.Values.OfType<NPC>().FirstOrDefault(r => r.IsMonster)) is { SceneNode: not null }
            && (door = mgr.m_roleMap.Values.OfType<DynamicDoor>().FirstOrDefault()) is { m_NavMeshObstacle.Count: > 0 }
            && door.m_NavMeshObstacle.All(o => o.Enabled),
            "the monster and the closed gate");
        // The gate's copy takes its place in the door's next update and carves the mesh after it;
        // moved into the open square, its obstacle carves the mesh there instead.
        _h.Frames(0.2);
        door!.Position = Gate;
        door.MatrixChange = true;
        _h.Frames(0.2);
        // Its agent is on the town scene's mesh, set up as the creature's walk needs it.
        var agent = Assert.IsType<NavMeshAgent>(monster!.NavAgent);
        Assert.Same(monster.SceneNode, agent.GameObject);
        Assert.True(agent.IsOnNavMesh && NavMeshWorld.Active is not null, "the monster's agent stands on the scene's mesh");
        Assert.Equal((0.25f, 0.01f, 30), (agent.Radius, agent.StoppingDistance, agent.AvoidancePriority));
        // A straight walk would cross the gate: the mesh has no way there while it is shut.
        Assert.True(NavMeshWorld.Raycast(monster.Position, North, out _), "the closed gate cuts the straight way");

        int localId = mgr.LocalPlayer!.ID;
        _world.World.SendScripted(localId, new tagNS_SyncWalk
        {
            RoleID = monster.ID, srcPos = monster.Position, dstPos = North,
            Dir = Vector3.UnitZ, XZSpeed = 200,
        }.With(ServerMessage.SM_MOVE));
        var track = new List<Vector3>();
        _h.Until(() =>
        {
            track.Add(monster.SceneNode!.Transform.Position);
            return monster.m_pFSM!.ActiveState == ENpcState.EState_MoveByCollide;
        }, "the monster walking");
        for (int i = 0; i < 300 && monster.m_pFSM!.ActiveState == ENpcState.EState_MoveByCollide; i++)
        {
            _h.Host.RunFrame();
            track.Add(monster.SceneNode!.Transform.Position);
        }
        Assert.NotEqual(ENpcState.EState_MoveByCollide, monster.m_pFSM!.ActiveState);

        // Never through the gate's leaves, round one of its ends, and there.
        Assert.DoesNotContain(track, p => MathF.Abs(p.X - Gate.X) < 3f && MathF.Abs(p.Z - Gate.Z) < 0.3f);
        Assert.Contains(track, p => MathF.Abs(p.X - Gate.X) >= 3f && MathF.Abs(p.Z - Gate.Z) < 0.5f);
        var end = monster.SceneNode!.Transform.Position;
        Assert.True(Vector2.Distance(new(end.X, end.Z), new(North.X, North.Z)) < 0.1f, $"the monster stopped at {end}");
        Assert.Equal(end, monster.Position);

        // Sent back out of view it walks on, undrawn; drawn again halfway, its agent takes the walk
        // over from where it has got to and goes round the gate again.
        mgr.SetViewDistLevel(0);
        _h.Host.RunFrame();
        Assert.False(monster.isVisible);
        _world.World.SendScripted(localId, new tagNS_SyncWalk
        {
            RoleID = monster.ID, srcPos = North, dstPos = South, Dir = -Vector3.UnitZ, XZSpeed = 600,
        }.With(ServerMessage.SM_MOVE));
        _h.Until(() => monster.m_pFSM!.ActiveState == ENpcState.EState_MoveByCollide, "the monster walking back");
        _h.Frames(1);
        var hidden = monster.Position;
        Assert.True(hidden.Z < North.Z - 0.5f && hidden.Z > Gate.Z + 0.5f, $"out of view it got to {hidden}");
        mgr.SetViewDistLevel(4);
        track.Clear();
        for (int i = 0; i < 600 && monster.m_pFSM!.ActiveState == ENpcState.EState_MoveByCollide; i++)
        {
            _h.Host.RunFrame();
            track.Add(monster.SceneNode!.Transform.Position);
        }
        Assert.True(monster.isVisible);
        Assert.DoesNotContain(track, p => MathF.Abs(p.X - Gate.X) < 3f && MathF.Abs(p.Z - Gate.Z) < 0.3f);
        end = monster.SceneNode!.Transform.Position;
        Assert.True(Vector2.Distance(new(end.X, end.Z), new(South.X, South.Z)) < 0.1f, $"the monster stopped at {end}");
    }
}
