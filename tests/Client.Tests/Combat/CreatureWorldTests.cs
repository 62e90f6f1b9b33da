using System.Numerics;
using Client.CombatSys;
using Client.Message;
using Client.Net;
using Client.Roles;
using Client.Tests.MainRoad;
using Client.Tests.Net;
using DevServer.Tests.World;
using DevServer.World.Realm;
using DevServer.World.Service;
using DevServer.World.Simulation;

namespace Client.Tests.Combat;

/// <summary>
/// The creature, door and stone machines in the real client against the development server's world:
/// a monster comes for the player and strikes in step with its animation, is struck back, dies, fades
/// and is freed; the door opens by its stages; the stone's durability follows its hits.
/// </summary>
[Collection(NetCollection.Name)]
public sealed class CreatureWorldTests : ClientTest, IDisposable
{
    private static readonly Vector3 Entry = new(16, 0, 16);
    private readonly MainRoadHarness _h = new();
    private readonly WorldHost _world;
    private readonly List<(int Frame, tagHitTargetEvent Hit)> _hits = [];
    private readonly List<(int Frame, tagShowHPChangeEvent Text)> _texts = [];
    private readonly HashSet<ENpcState> _monsterStates = [];
    private readonly List<DynamicState> _doorStates = [];
    private int _frame;
    private bool _blockedWhileClosed;
    private readonly List<(int Frame, int RoleID, int SrcRoleID, int Serial)> _losses = [];
    private NPC? _monster;
    private DynamicDoor? _door;

    public CreatureWorldTests()
    {
        var map = new RealmMap { Id = 1, Name = "town", Min = Vector2.Zero, Max = new Vector2(64, 64), Entry = Entry, Nav = WorldFixtures.Flat(64) };
        map.Spawns.Add(new RealmSpawn { TypeID = 20001, Center = new Vector3(24, 0, 16), Radius = 0.01f, Count = 1, Level = 1 });
        // The town scene's gate: the client builds the door from that editor object.
        map.Doors.Add(new RealmDoor { ObjID = 1, TypeID = 30001, Pos = new Vector3(32, 0, 56) });
        map.Stones.Add(new RealmStone { GuildID = 3, Pos = new Vector3(14, 0, 16), Durability = 500 });
        var realm = new RealmData { StartMap = 1, Tables = CombatTables.Sample() };
        realm.Maps[1] = map;
        var rules = new WorldRules
        {
            ViewRadius = 60, LeaveRadius = 64, MissChance = 0, DodgeChance = 0, CritChance = 0, CorpseTicks = 400, RespawnTicks = 100_000, IdleTicks = 100_000,
            WeatherEveryTicks = 0, EffectEveryTicks = 0, DoorClosedTicks = 300, DoorStageTicks = 10, DoorOpenTicks = 100_000,
        };
        _world = new WorldHost(realm, _h.Login.Gate, _h.Roles, held: true, rules: rules);
        TNetMessage.AddListener<tagNS_RoleHPChange>(ServerMessage.SM_STRUCTED, c => _losses.Add((_frame, c.RoleID, c.SrcRoleID, c.PacketSerial)));
        TGameMessage.AddListener<tagHitTargetEvent>(GameEventType.HitTargetEvent, e => _hits.Add((_frame, Copy(e))));
        TGameMessage.AddListener<tagShowHPChangeEvent>(GameEventType.HPChangeEvent, e => _texts.Add((_frame, e)));
        _h.Host.AddFrameCallback(() =>
        {
            _frame++;
            _world.World.Step();
            if (_monster?.m_pFSM is { } m) _monsterStates.Add(m.ActiveState);
            _door ??= RoleMgr.Instance.m_roleMap.Values.OfType<DynamicDoor>().FirstOrDefault();
            if (_door?.m_DynFSM is { } d && (_doorStates.Count == 0 || _doorStates[^1] != d.ActiveState)) _doorStates.Add(d.ActiveState);
            if (_door?.m_DynFSM?.ActiveState == DynamicState.dos_Closed && _door.m_NavMeshObstacle.Count > 0)
                _blockedWhileClosed = _door.m_NavMeshObstacle.All(o => o.Enabled);
        });
    }

    private static tagHitTargetEvent Copy(tagHitTargetEvent e) =>
        new() { SrcRoleID = e.SrcRoleID, TarRoleID = e.TarRoleID, Serial = e.Serial, bLast = e.bLast, Misc = e.Misc, Misc2 = e.Misc2 };

    public void Dispose()
    {
        TGameMessage.RemoveThisAllListener(this);
        _world.Dispose();
        _h.Dispose();
    }

    private void EnterWorld()
    {
        _h.LogInToRoleSelection();
        _h.Click("EnterGame_Button");
        var mgr = RoleMgr.Instance;
        _h.Until(() => mgr.LocalPlayer is { } lp && lp.IsAttributeInited() && mgr.m_roleMap.Values.Any(r => r.IsMonster)
            && mgr.m_roleMap.Values.Any(r => r is DynamicDoor) && mgr.m_roleMap.Values.Any(r => r is GuildStone), "the roles in view");
        _monster = (NPC)mgr.m_roleMap.Values.Single(r => r.IsMonster);
        Assert.NotNull(_door);
    }

    private static void Strike(int target) => SocketInstance.Instance.SendSerialize(new tagNC_DBLClick
    {
        Window = WindowClass.WINDOW_SCREEN, ClickedId = target, OptType = 16,
    }.WithCommand());

    [Fact]
    public void A_monster_walks_up_strikes_in_step_is_struck_dies_fades_and_is_freed_and_the_door_and_stone_follow_the_server()
    {
        EnterWorld();
        var monster = _monster!;
        var lp = RoleMgr.Instance.LocalPlayer!;
        var start = monster.Position;
        Assert.NotNull(monster.m_pFSM);

        // It comes for the player and strikes: the hit frame of its attack animation raises the hit
        // event of the attack no later than the server's word of the player's loss from it, so that
        // loss shows in step with the blow.
        _h.Until(() => _losses.Count(l => l.RoleID == lp.ID && l.SrcRoleID == monster.ID) >= 3, "the monster's blows on the player");
        Assert.Contains(ENpcState.EState_MoveByCollide, _monsterStates);
        Assert.Contains(ENpcState.EState_Skill, _monsterStates);
        Assert.NotEqual(start, monster.Position);
        var loss = _losses.Last(l => l.RoleID == lp.ID && l.SrcRoleID == monster.ID);
        var hit = _hits.FirstOrDefault(h => h.Hit.SrcRoleID == monster.ID && h.Hit.TarRoleID == lp.ID && h.Hit.Serial == loss.Serial && h.Hit.Misc2 == 1);
        Assert.True(hit.Hit is not null, $"the attack of serial {loss.Serial} raised its hit at the animation's hit frame");
        Assert.True(hit.Frame <= loss.Frame, $"hit at frame {hit.Frame}, the loss came at {loss.Frame}");

        // Struck back until it dies: its life falls as its losses are shown, then it lies, fades and goes.
        double before = monster.HP;
        for (int i = 0; i < 400 && !(monster.m_pFSM?.IsDeadState() ?? true); i++)
        {
            if (i % 10 == 0) Strike(monster.ID);
            _h.Host.RunFrame();
        }
        Assert.True(monster.m_pFSM!.IsDeadState(), "the monster died");
        Assert.Contains(_texts, t => t.Text.RoleID == monster.ID && t.Text.nHPChange < 0);
        Assert.True(monster.HP < before);
        _h.Until(() => monster.GetTransparent() < 1f, "the monster fading");
        _h.Until(() => RoleMgr.Instance.FindRole(monster.ID, true, false) is null, "the monster freed");

        // The door, shown closed (it opens 300 ticks after the world starts, well after the player is in),
        // opened stage by stage as the server said.
        _h.Until(() => _door!.m_DynFSM!.ActiveState == DynamicState.dos_Openned, "the door open");
        Assert.Equal([DynamicState.dos_Closed, DynamicState.dos_Openning, DynamicState.dos_Openned], _doorStates);
        Assert.True(_blockedWhileClosed, "the closed gate blocked the navigation mesh");
        Assert.NotEmpty(_door!.m_NavMeshObstacle);
        Assert.All(_door.m_NavMeshObstacle, o => Assert.False(o.Enabled));

        // The stone's durability follows the blows on it.
        var stone = (GuildStone)RoleMgr.Instance.m_roleMap.Values.Single(r => r is GuildStone);
        double durability = stone.HP;
        Strike(stone.ID);
        _h.Until(() => _texts.Any(t => t.Text.RoleID == stone.ID), "the stone's durability text");
        var text = _texts.First(t => t.Text.RoleID == stone.ID).Text;
        Assert.Equal(durability + text.nHPChange, stone.HP);
    }
}
