using System.Numerics;
using Client.CombatSys;
using Client.Data;
using Client.Message;
using Client.Roles;
using Client.Tests.MainRoad;
using DevServer.Tests.World;
using DevServer.World.Entities;
using DevServer.World.Service;
using DevServer.World.Simulation;
using DevServer.World.Wire;

namespace Client.Tests.InWorld;

/// <summary>
/// The real client in the development server's world beside a second, scripted player: what that
/// player does reaches the client's combat layer, which hands it to the player's machine.
/// </summary>
public sealed class RemotePlayerInWorldTests : ClientTest, IDisposable
{
    private readonly MainRoadHarness _h = new();
    private readonly WorldHost _world;
    private readonly SinkLink _other = new();

    private sealed class SinkLink : IWorldLink
    {
        public void Send(ReadOnlySpan<byte> frames) { }
        public void Close() => IsClosed = true;
        public bool IsClosed { get; private set; }
    }

    public RemotePlayerInWorldTests()
    {
        // A calm monster of one life point beside the town's entry, for the second player to kill.
        var realm = WorldFixtures.Realm();
        realm.Tables.Monsters[20002].Aggro = 0;
        realm.Tables.Monsters[20002].Life = 1;
        realm.Maps[1].Spawns.Add(new DevServer.World.Realm.RealmSpawn
        {
            TypeID = 20002, Center = WorldFixtures.Entry1 + new Vector3(1.5f, 0, 0), Radius = 0.01f, Count = 1, Level = 2,
        });
        _world = new WorldHost(realm, _h.Login.Gate, _h.Roles, held: true,
            new WorldRules { MissChance = 0, DodgeChance = 0, CritChance = 0, WeatherEveryTicks = 0, EffectEveryTicks = 0, IdleTicks = 100_000 });
        SkillProtoData.Instance.LoadFromFile();
        CreatureData.Instance.LoadFromFile();
        ShaderNames.Instance.LoadFromFile();
        MapLogicData.Instance.LoadFromFile();
        _h.Host.AddFrameCallback(() => { if (!_slow) _world.World.Step(); });
    }

    public void Dispose()
    {
        _world.Dispose();
        _h.Dispose();
    }

    private void Enter()
    {
        _h.LogInToRoleSelection();
        _h.EnterWorld("the world");
    }

    private void Post(tagNetCmd command) => _world.World.Post(_other, command);

    private Player Second()
    {
        Enter();
        int id = _h.Roles.Store.Create("other", "Bravo", ERoleSex.ERS_Woman).Role!.Id;
        _world.World.PostAdmit(_other, new RoleInfo { RoleId = id, Name = "Bravo", Sex = ERoleSex.ERS_Woman, MapId = 1 });
        Post(new tagNS_EnterScene());
        Player? seen = null;
        _h.Until(() => (seen = RoleMgr.Instance.FindRole(id, false, false) as Player)?.m_pFSM is not null, "the second player in view");
        return seen!;
    }

    [Fact]
    public void A_second_player_kills_a_monster_and_the_client_shows_its_hit_at_the_attacks_hit_moment_never_the_damage_before()
    {
        var seen = Second();
        NPC? monster = null;
        _h.Until(() => (monster = RoleMgr.Instance.m_roleMap.Values.OfType<NPC>().FirstOrDefault(n => n.IsMonster)) is not null, "the monster in view");
        // The combat hub hears a hit before this test does and releases the held damage then, so the
        // two are matched by the frame they happen in (the clock moves once per frame).
        var hits = new List<int>();
        var damages = new List<int>();
        CallBack<tagHitTargetEvent> onHit = e => { if (e.SrcRoleID == seen.ID) hits.Add(Client.Common.Tools.RunTicks); };
        CallBack<tagShowHPChangeEvent> onText = e => { if (e.RoleID == monster!.ID) damages.Add(Client.Common.Tools.RunTicks); };
        TGameMessage.AddListener(GameEventType.HitTargetEvent, onHit);
        TGameMessage.AddListener(GameEventType.HPChangeEvent, onText);
        try
        {
            Post(new tagNC_Hit { ClickedId = monster!.ID });
            _h.Until(() => seen.m_pFSM!.IsAttackState(), "the second player's attack");
            int motionAt = Client.Common.Tools.RunTicks;
            _h.Until(() => hits.Count > 0 && monster.IsDead(), "the second player's hit and the monster's death");
            // The server settled the hit at once; the client shows it at the attack track's hit moment
            // (its "bak1" a good part of a second in), and the monster's damage only in a frame of a hit.
            Assert.True(hits[0] - motionAt >= 300, $"the hit came {hits[0] - motionAt} ms after the motion");
            _h.Frames(3.5);
        }
        finally
        {
            TGameMessage.RemoveListener(GameEventType.HitTargetEvent, onHit);
            TGameMessage.RemoveListener(GameEventType.HPChangeEvent, onText);
        }
        string seenAt = $"hits at {string.Join(", ", hits)}; damage at {string.Join(", ", damages)}";
        Assert.True(damages.All(hits.Contains), seenAt);
    }

    [Fact]
    public void A_second_player_sits_walks_and_jumps_in_the_clients_view()
    {
        var seen = Second();
        var m = seen.m_pFSM!;
        Assert.Equal((ELowerState.Stand, EUpperState.Idle), (m.m_activeLowerState, m.m_activeUpperState));

        Post(new tagNC_RoleStyleAction { ActionID = GameWorld.SitAction });
        _h.Until(() => m.IsSitState(), "the second player seated");
        Assert.Equal("zee2", seen.m_pAvatarNode.m_szAllTrack);

        var to = WorldFixtures.Entry1 + new Vector3(0.8f, 0, 0);
        Post(new tagNC_MouseWalk { srcPos = WorldFixtures.Entry1, dstPos = to });
        _h.Until(() => m.m_activeLowerState == ELowerState.MouseMove, "the second player walking");
        Assert.Equal(to, seen.TargetPosition);

        Post(new tagNC_Jump { srcPos = WorldFixtures.Entry1 + new Vector3(0.8f, 0, 0), dir = Vector3.UnitX });
        _h.Until(() => m.m_activeLowerState == ELowerState.Jump, "the second player jumping");
    }

    /// <summary>
    /// Walks the scripted player as its client would: the walk to the goal, where it has got to every
    /// quarter of a second at the players' speed (the server takes a player's place from what it
    /// reports), then the stop there.
    /// </summary>
    private void Walk(int id, Vector3 to, Action<double>? run = null)
    {
        run ??= _h.Frames;
        var from = _world.World.Player(id)!.Pos;
        float step = new WorldRules().PlayerSpeed * 0.25f, length = Vector3.Distance(from, to);
        for (float done = 0; done < length; done += step)
        {
            Post(new tagNC_MouseWalk { srcPos = Vector3.Lerp(from, to, done / length), dstPos = to });
            run(0.25);
        }
        Post(new tagNC_StopWalk { curPos = to });
        // The others' view of the walk starts a little after it and speeds up from a stand.
        run(1);
    }

    // A machine drawing one to seven frames a second, unevenly.
    private static readonly int[] SlowFrameMs = [330, 710, 160, 540, 1000, 250, 420, 880, 190, 620];
    private int _slowFrame;
    private double _slowDue;
    private bool _slow;

    /// <summary>
    /// Runs a time as on a slow machine: the world ticks at its own pace, the client's frames come as
    /// they can and catch up with it.
    /// </summary>
    private void SlowFrames(double seconds)
    {
        _slow = true;
        for (int t = 0; t < seconds * 1000; t += WorldRules.TickMs) _world.World.Step();
        for (_slowDue += seconds; _slowDue > 0;)
        {
            int ms = SlowFrameMs[_slowFrame++ % SlowFrameMs.Length];
            _h.Clock.Advance(ms - _h.Clock.StepMs);
            _h.Host.RunFrame();
            _slowDue -= ms / 1000.0;
        }
    }

    [Fact]
    public void A_slow_client_shows_a_second_player_at_rest_where_the_server_holds_it()
    {
        var seen = Second();
        int id = seen.ID;
        // Drawn all the way, so its model walks with its agent.
        RoleMgr.Instance.SetViewDistLevel(4);
        // The second player's walks seen at one to seven frames a second: a long frame must not carry
        // it past the end of its walk.
        var start = _world.World.Player(id)!.Pos;
        foreach (var (to, what) in new[]
        {
            (start + new Vector3(-3, 0, 3), "a few steps aside"),
            (start + new Vector3(-3, 0, 12), "ten units off"),
            (start + new Vector3(-3, 0, 3), "back"),
            (start + new Vector3(4, 0, 5), "past the player"),
            (start + new Vector3(4, 0, 6), "a step on"),
        })
        {
            Walk(id, to, SlowFrames);
            for (int frames = 0; seen.m_pFSM!.m_activeLowerState != ELowerState.Stand; frames++)
            {
                Assert.True(frames < 100, $"{what}: the second player still {seen.m_pFSM.m_activeLowerState} at {seen.Position}");
                SlowFrames(0.5);
            }
            // Anything left of its pace is spent in these seconds.
            SlowFrames(3);
            var server = _world.World.Player(id)!.Pos;
            Assert.True(Vector2.Distance(new(server.X, server.Z), new(to.X, to.Z)) < 0.05f, $"{what}: the server has it at {server}, not at {to}");
            foreach (var (part, at) in new[] { ("the role", seen.Position), ("its model", seen.SceneNode!.Transform.Position) })
                Assert.True(Vector2.Distance(new(at.X, at.Z), new(to.X, to.Z)) < 0.2f, $"{what}: {part} rests at {at}, the server's at {server}");
        }
    }

    [Fact]
    public void A_second_player_out_of_view_follows_the_servers_walks_and_comes_back_into_view_where_it_stands()
    {
        // It walks off before the client comes: the client meets it far away, beyond the draw distance.
        int id = _h.Roles.Store.Create("other", "Bravo", ERoleSex.ERS_Woman).Role!.Id;
        _world.World.PostAdmit(_other, new RoleInfo { RoleId = id, Name = "Bravo", Sex = ERoleSex.ERS_Woman, MapId = 1 });
        Post(new tagNS_EnterScene());
        // On the town's street (the client draws the town), clear of the houses' ground.
        var far = WorldFixtures.Entry1 + new Vector3(0, 0, 24);
        _h.Until(() => _world.World.Player(id) is { State: PlayerState.InWorld }, "the second player in the world");
        Walk(id, far);
        Enter();
        var mgr = RoleMgr.Instance;
        Player? seen = null;
        _h.Until(() => (seen = mgr.FindRole(id, false, false) as Player)?.SceneNode is not null, "the second player shown");
        // The package's draw distance, the farthest.
        mgr.SetViewDistLevel(4);
        _h.Frames(0.5);
        Assert.True(Vector3.Distance(far, WorldFixtures.Entry1) > mgr.m_fViewDist + 4f, $"the draw distance is {mgr.m_fViewDist}");

        void AssertAt(Vector3 expected, bool drawn, string when)
        {
            // The world's records reach the client a frame or more later on a loaded machine: it walks
            // on until it stands.
            _h.Until(() => seen!.m_pFSM!.m_activeLowerState == ELowerState.Stand, $"the second player standing ({when})");
            var server = _world.World.Player(id)!.Pos;
            Assert.True(Vector2.Distance(new(server.X, server.Z), new(expected.X, expected.Z)) < 0.05f, $"{when}: the server has it at {server}");
            Assert.True(drawn == seen!.isVisible && drawn == seen.SceneNode!.ActiveInHierarchy,
                $"{when}: drawn {seen.isVisible} at {seen.Position}, {seen.m_pFSM!.m_activeLowerState}");
            foreach (var (what, at) in new[] { ("the role", seen.Position), ("its model", seen.SceneNode.Transform.Position) })
                Assert.True(Vector2.Distance(new(at.X, at.Z), new(server.X, server.Z)) < 0.2f, $"{when}: {what} at {at}, the server's at {server}");
        }

        AssertAt(far, false, "met far off");
        // It walks up to the player and is drawn there; off again beyond the draw distance, not drawn
        // but following; and back, drawn where it stands.
        var near = WorldFixtures.Entry1 + new Vector3(1.5f, 0, 1f);
        Walk(id, near);
        AssertAt(near, true, "walked up");
        Walk(id, far);
        AssertAt(far, false, "walked off");
        var back = WorldFixtures.Entry1 + new Vector3(-1f, 0, 2f);
        Walk(id, back);
        AssertAt(back, true, "walked back");
    }
}
