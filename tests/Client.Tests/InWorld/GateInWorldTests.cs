using System.Numerics;
using Client.Login;
using Client.Roles;
using Client.Tests.MainRoad;
using Client.Tests.World;
using DevServer.World.Realm;
using DevServer.World.Service;
using DevServer.World.Simulation;
using Engine.Scene3D;

namespace Client.Tests.InWorld;

/// <summary>
/// The town gate of the built content, opened and shut by the development server's door cycle: the
/// leaves of the model that is drawn swing open stage by stage and shut again.
/// </summary>
public sealed class GateInWorldTests : ClientTest, IDisposable
{
    private const int StageFrames = 45;
    private readonly MainRoadHarness _h = new();
    private readonly WorldHost _world;

    public GateInWorldTests()
    {
        var realm = RealmLoader.Load(SampleRealmTests.Asset);
        // The player comes in on the road before the gate (the client stands the gate where the scene's editor put it).
        realm.Maps[1].Entry = realm.Maps[1].Doors[0].Pos - new Vector3(0, 0, 8);
        // Each stage lasts longer than its swing (1 s).
        var rules = new WorldRules { DoorClosedTicks = StageFrames, DoorStageTicks = StageFrames, DoorOpenTicks = StageFrames, IdleTicks = 100_000 };
        _world = new WorldHost(realm, _h.Login.Gate, _h.Roles, held: true, rules: rules);
        // Each tick's records reach the client at its next pump (the in-memory link hands them over
        // in the step), so every stage lasts its ticks on screen.
        _h.Host.AddFrameCallback(() => _world.World.Step());
    }

    public void Dispose()
    {
        _world.Dispose();
        _h.Dispose();
    }

    private DynamicDoor Enter()
    {
        _h.LogInToRoleSelection();
        // Roles drawn out to the settings' usual distance, as a first start draws them: the gate is in sight.
        GameSet.Instance.m_vecSettings[EGameSettings.RoleView] = 4;
        _h.Click("EnterGame_Button");
        DynamicDoor? door = null;
        _h.Until(() => (door = RoleMgr.Instance.m_roleMap.Values.OfType<DynamicDoor>()
                .FirstOrDefault(d => d.SceneNode is { ActiveInHierarchy: true })) is not null,
            "the gate in sight");
        return door!;
    }

    private sealed class AngleComparer : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 0.05f && MathF.Abs(a.Item2 - b.Item2) < 0.05f;
        public int GetHashCode((float, float) a) => 0;
    }

    /// <summary>How far each leaf of the drawn model has swung from shut, in degrees (left, right; outwards positive).</summary>
    private static (float Left, float Right) Leaves(DynamicDoor door)
    {
        var skin = Assert.Single(door.SceneNode!.GetComponentsInChildren<SkinnedMeshRenderer>(true));
        var inv = Quaternion.Inverse(door.SceneNode.Transform.Rotation);
        float Yaw(string bone)
        {
            var q = inv * skin.Bones.Single(b => b.GameObject.Name == bone).Rotation;
            return 2 * MathF.Atan2(q.Y, q.W) * 180 / MathF.PI;
        }
        return (-Yaw("leaf_l"), Yaw("leaf_r"));
    }

    [Fact]
    public void The_gates_leaves_stand_as_the_server_shows_them_then_swing_shut_and_open_by_its_stages()
    {
        // The server shows the gate open; it stays so until the test starts its cycle.
        var server = _world.World.Map(1)!.Doors.Single();
        (server.State, server.Step, server.NextTick) = (2, 2, long.MaxValue);
        var door = Enter();
        Assert.Equal(DynamicState.dos_Openned, door.m_DynFSM!.ActiveState);
        Assert.Equal((95f, 95f), Leaves(door), new AngleComparer()); // standing open at once, not swinging open before the player

        // Each stage as the client shows it: the leaves' angle on its first frame and on its last.
        var stages = new List<(DynamicState State, int Step, float First, float Last)>();
        server.NextTick = _world.World.Tick + 1;
        for (int frame = 0; frame < 5 * StageFrames - 5; frame++)
        {
            _h.Host.RunFrame();
            var key = (door.m_DynFSM.ActiveState, door.GetCurrentStep());
            var (left, right) = Leaves(door);
            Assert.Equal(left, right, 2); // the leaves swing together, mirrored
            if (stages.Count == 0 ? key != (DynamicState.dos_Openned, 2) : key != (stages[^1].State, stages[^1].Step))
                stages.Add((key.ActiveState, key.Item2, left, left));
            else if (stages.Count > 0)
                stages[^1] = stages[^1] with { Last = left };
        }

        Assert.Equal(
            [
                (DynamicState.dos_Closed, 0), (DynamicState.dos_Openning, 1), (DynamicState.dos_Openning, 2), (DynamicState.dos_Openned, 2),
                (DynamicState.dos_Closed, 0),
            ],
            stages.Select(s => (s.State, s.Step)));
        // Every stage swings on from where the one before stopped and comes to rest at its own angle.
        float[] rest = [0, 30, 60, 95, 0];
        float from = 95;
        for (int i = 0; i < rest.Length; i++)
        {
            Assert.InRange(stages[i].First, Math.Min(from, rest[i]) - 0.5f, Math.Max(from, rest[i]) + 0.5f);
            Assert.NotEqual(rest[i], stages[i].First, 0);
            Assert.Equal(rest[i], stages[i].Last, 1);
            from = rest[i];
        }
    }
}
