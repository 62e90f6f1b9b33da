/*
 * Feeds net commands, hit events and a hand-set clock to the door, stone and pet machines and
 * checks which body calls, HP values and shown changes come out. The constructor sets the clock to
 * 1000 and initializes a door whose body only records its calls, so every test starts with the
 * closing calls already in that log. Stones, the pet and the obstacle-backed door are built by the
 * tests that need them. Messages tied to an attack are held until a hit event releases them or
 * their time runs out, so most tests send a message, check that nothing moved, then send the hit
 * or advance the clock.
 */
using Client.CombatSys;
using Client.Message;
using Client.Roles;

namespace Client.Tests.Combat;

/// <summary>A door that opens by stages on the server's state changes, and a guild stone's durability feedback.</summary>
public sealed class FsmDoorStoneTests : ClientTest, IDisposable
{
    private const int DoorID = 10015, StoneID = 10014, Attacker = 20;

    private sealed class DoorLog : IDoorBody
    {
        public readonly List<string> Calls = [];
        /// <summary>
        /// Copies before clearing, so each check sees only the calls made since the previous Take.
        /// </summary>
        public string[] Take() { var a = Calls.ToArray(); Calls.Clear(); return a; }
        public void OpenTrack(string szName) => Calls.Add("track " + szName);
        public void OpenNavMeshObstacle() => Calls.Add("block");
        public void CloseNavMeshObstacle() => Calls.Add("free");
        public void PlayTriggerEffect() => Calls.Add("trigger on");
        public void StopTriggerEffect() => Calls.Add("trigger off");
        public void PlayRoleDeadSound() => Calls.Add("sound");
    }

    private readonly DynamicDoor _door = new() { ID = DoorID };
    private readonly DoorLog _body = new();
    private readonly List<tagShowHPChangeEvent> _shown = [];
    /// <summary>
    /// Kept in a field because Dispose must hand RemoveListener the same delegate that was added.
    /// </summary>
    private readonly CallBack<tagShowHPChangeEvent> _onShown;
    private int _quakes;

    public FsmDoorStoneTests()
    {
        // The clock is set before any machine exists, and later deadlines count from it: 1000 +
        // 800 = 1800 for damage, 1000 + 3000 = 4000 for a stage change.
        NpcRig.At(1000);
        _door.m_DynFSM = new FSM_DYN(_door, _body);
        _door.m_DynFSM.Initialize();
        // The machines fill one record again for each change shown: a hearer that keeps one copies it.
        _onShown = e => _shown.Add(new tagShowHPChangeEvent
        {
            RoleID = e.RoleID, SrcRoleID = e.SrcRoleID, eCause = e.eCause, bMiss = e.bMiss, bCrit = e.bCrit, nHPChange = e.nHPChange, bBlocked = e.bBlocked,
        });
        TGameMessage.AddListener(GameEventType.HPChangeEvent, _onShown);
        TestPorts.Quake(() => _quakes++);
    }

    public void Dispose()
    {
        TGameMessage.RemoveListener(GameEventType.HPChangeEvent, _onShown);
    }

    /// <summary>
    /// With the default attacker and serial of 0 the door applies the change at once; a test that
    /// wants it held passes both.
    /// </summary>
    private static tagNS_ChangeState Change(DynamicState state, int step, int attacker = 0, int serial = 0)
    {
        var c = NpcRig.Cmd<tagNS_ChangeState>(ServerMessage.SM_CHANGESTATE, serial);
        c.RoleID = DoorID; c.ActionState = (int)state; c.CurrentStep = step; c.AttackerID = attacker;
        return c;
    }

    private static tagHitTargetEvent Hit(int serial, int src = Attacker) => new() { SrcRoleID = src, Serial = serial, bLast = true };

    [Fact]
    public void The_door_starts_closed_and_opens_stage_by_stage_to_open()
    {
        // These three calls come from Initialize in the constructor, before any message.
        Assert.Equal(["trigger off", "track close", "block"], _body.Take());
        _door.OnNetCmd(Change(DynamicState.dos_Openning, 1));
        _door.OnNetCmd(Change(DynamicState.dos_Openning, 2));
        Assert.Equal(["track mid1", "track mid2"], _body.Take());
        _door.OnNetCmd(Change(DynamicState.dos_Openned, 3));
        // A repeated open message is not filtered out: the whole opening sequence runs again,
        // hence eight calls below instead of four.
        _door.OnNetCmd(Change(DynamicState.dos_Openned, 3));
        Assert.Equal(["trigger on", "track open", "sound", "free", "trigger on", "track open", "sound", "free"], _body.Take());

        // Shown again closed by the server; a state the door does not know, or another door's message, changes nothing.
        _door.SetOpenState(DynamicState.dos_Closed);
        _door.OnNetCmd(Change((DynamicState)7, 0));
        var other = Change(DynamicState.dos_Openned, 0);
        other.RoleID = DoorID + 10;
        _door.OnNetCmd(other);
        // Only SetOpenState wrote these calls; state 7 and the message for DoorID + 10 added none.
        Assert.Equal(["trigger off", "track close", "block"], _body.Take());
        Assert.Equal(DynamicState.dos_Closed, _door.m_DynFSM!.ActiveState);
    }

    [Fact]
    public void Held_stage_changes_wait_for_the_attackers_hit_and_keep_their_own_stage()
    {
        _body.Take();
        _door.OnNetCmd(Change(DynamicState.dos_Openning, 1, Attacker, serial: 5));
        _door.OnNetCmd(Change(DynamicState.dos_Openning, 2, Attacker, serial: 6));
        Assert.Empty(_body.Calls);
        // The step field moves on when the message arrives, while the track waits. It already
        // reads 2 when stage 1 is shown, so each held change must carry its own stage to give mid1
        // and then mid2.
        Assert.Equal(2, _door.m_CurrentStep);

        _door.OnGameEvent(Hit(1, src: 99));
        Assert.Empty(_body.Calls);
        // Serial 1 matches neither held change (5 and 6), yet both are released in order of
        // arrival. The attacker decides here, as the hit from 99 just before released nothing.
        _door.OnGameEvent(Hit(1));
        Assert.Equal(["track mid1", "track mid2"], _body.Take());

        // Without the hit: 3000 ms.
        _door.OnNetCmd(Change(DynamicState.dos_Openned, 3, Attacker, serial: 7));
        // The change was held at 1000, so 3999 is the last moment at which it still waits.
        NpcRig.At(3999); _door.m_DynFSM!.Update();
        Assert.Empty(_body.Calls);
        NpcRig.At(4000); _door.m_DynFSM.Update();
        Assert.Equal(DynamicState.dos_Openned, _door.m_DynFSM.ActiveState);
    }

    [Fact]
    public void A_doors_damage_shows_at_its_hit_with_crit_and_quake_or_after_800_ms()
    {
        _door.MaxHP = 500; _door.HP = 500;
        // The attacker is made the local player, so the crit below counts as the player's own and
        // shakes the camera once.
        RoleMgr.Instance.m_pLocalPlayer = new LocalPlayer { ID = Attacker };
        _door.OnNetCmd(NpcRig.HP(-50, 4, crit: true, role: DoorID));
        // HP stays at its old value until the hit, so the number falls together with the blow.
        Assert.Equal(500, _door.HP);
        _door.OnGameEvent(Hit(4));
        Assert.Equal(450, _door.HP);
        Assert.Equal(1, _quakes);

        // No hit follows this one, so only the clock can release it: still 450 at 1799, then 400
        // at 1800.
        _door.OnNetCmd(NpcRig.HP(-50, 9, role: DoorID));
        NpcRig.At(1799); _door.m_DynFSM!.Update();
        Assert.Equal(450, _door.HP);
        NpcRig.At(1800); _door.m_DynFSM.Update();
        Assert.Equal(400, _door.HP);
        Assert.Equal(2, _shown.Count);
    }

    [Fact]
    public void The_real_door_blocks_the_way_while_closed_and_frees_it_open()
    {
        var mesh = DevServer.Tests.World.WorldFixtures.Flat(64);
        Engine.Scene3D.NavMeshWorld.Active = mesh;
        var gate = new Engine.Scene.GameObject("gate");
        gate.Transform.Position = new System.Numerics.Vector3(32, 0, 32);
        var obstacle = gate.AddComponent<Engine.Scene3D.NavMeshObstacle>();
        // The box spans x 0 to 64 and z 31.5 to 32.5 around the gate, so the ray in Blocked, from
        // z 20 to z 44 at x 32, has to cross it.
        obstacle.Center = new System.Numerics.Vector3(0, 1.5f, 0);
        obstacle.Size = new System.Numerics.Vector3(64, 3, 1);
        // Starts disabled, so the first Blocked check passes only if Initialize switched the
        // obstacle on.
        obstacle.Enabled = false;
        var door = new DynamicDoor { ID = DoorID };
        door.m_NavMeshObstacle.Add(obstacle);
        door.m_DynFSM = new FSM_DYN(door);
        door.m_DynFSM.Initialize();
        bool Blocked() => Engine.Scene3D.NavMeshWorld.Raycast(new(32, 0, 20), new(32, 0, 44), out _);

        Assert.True(Blocked());
        // An opening stage keeps the way shut; only the fully open state frees it.
        door.OnNetCmd(Change(DynamicState.dos_Openning, 1));
        Assert.True(Blocked());
        door.OnNetCmd(Change(DynamicState.dos_Openned, 2));
        Assert.False(Blocked());
        Assert.Equal(DynamicState.dos_Openned, door.m_CurState);
        door.SetOpenState(DynamicState.dos_Closed);
        Assert.True(Blocked());
    }

    private GuildStone Stone()
    {
        var stone = new GuildStone { ID = StoneID };
        stone.MaxHP = 1000; stone.HP = 1000;
        stone.m_StoneFSM = new FSM_STA(stone);
        stone.m_StoneFSM.Initialize();
        return stone;
    }

    [Fact]
    public void A_stones_durability_follows_its_hits_and_buff_damage_shows_at_once()
    {
        var stone = Stone();
        // Buff damage has no blow to wait for, so 1000 - 10 = 990 shows with no hit event.
        stone.OnNetCmd(NpcRig.HP(-10, 3, ERoleHPChangeCause.BuffDamage, role: StoneID));
        Assert.Equal((990.0, ERoleHPChangeCause.BuffDamage), (stone.HP, _shown[0].eCause));

        // Another player's crit: text only.
        stone.OnNetCmd(NpcRig.HP(-100, 5, crit: true, role: StoneID));
        stone.OnNetCmd(NpcRig.HP(-100, 6, role: StoneID));
        // Damage is released by its own serial, unlike the door's stage changes: hit 5 takes 990
        // to 890 and leaves the change of serial 6 waiting.
        stone.OnGameEvent(Hit(5));
        Assert.Equal(890, stone.HP);
        Assert.Equal(0, _quakes);
        Assert.Equal(2, _shown.Count);

        // The one whose hit never comes: 800 ms after it came, in the stone's own frame.
        NpcRig.At(1799); stone.Update();
        Assert.Equal(890, stone.HP);
        // The change of serial 6 runs out at 1000 + 800, giving 890 - 100 = 790.
        NpcRig.At(1800); stone.Update();
        Assert.Equal(790, stone.HP);
    }

    [Fact]
    public void A_stones_beaten_message_of_an_open_attack_stays_to_its_next_hit_and_a_rename_is_at_once()
    {
        var stone = Stone();
        var h = stone.m_StoneFSM!.GetHandler<NS_HitTargetHandler_STA>()!;
        var beaten = NpcRig.Cmd<tagNS_HitTarget>(ServerMessage.SM_BEATEN, 6);
        beaten.RoleID = StoneID; beaten.SrcRoleID = Attacker; beaten.eCause = EHitTargetCause.Scatter;
        // This hit comes before the beaten message and is not the attack's last, so the attack is
        // still open and the message is held for the hit to come.
        stone.OnGameEvent(new tagHitTargetEvent { SrcRoleID = Attacker, Serial = 6, bLast = false });
        stone.OnNetCmd(beaten);
        Assert.Equal(1, h.HeldCount);
        stone.OnGameEvent(new tagHitTargetEvent { SrcRoleID = Attacker, Serial = 6, bLast = true, Misc2 = 1 });
        Assert.Equal(0, h.HeldCount);

        // A rename belongs to no attack, so it needs no hit, and the name is stored with its
        // markup tags intact.
        var rename = NpcRig.Cmd<tagNS_ChangeStaticProperty>(ServerMessage.SM_CHANGEGUILDNAME);
        rename.ID = StoneID; rename.szName = "[b]Iron[/b]";
        stone.OnNetCmd(rename);
        Assert.Equal("[b]Iron[/b]", stone.RoleName);
    }

    [Fact]
    public void A_pet_machine_stands_and_hears_nothing_while_switched_off()
    {
        var pet = new Client.Roles.Pet { ID = 10016 };
        var body = new BodyLog();
        pet.OnNetCmd(NpcRig.Walk(new System.Numerics.Vector3(1, 0, 0)));   // no machine: nothing
        pet.m_pFSM_PET = new FSM_PET(pet, body);
        pet.m_pFSM_PET.Initialize();
        // The second Initialize must not add to the registrations, which stay at 4 and 2, but it
        // enters the standing state again, so the track plays twice.
        pet.m_pFSM_PET.Initialize();
        Assert.Equal((4, 2), (pet.m_pFSM_PET.StateCount, pet.m_pFSM_PET.HandlerCount));
        Assert.Equal(["track std once 1", "track std once 1"], body.Take());

        pet.OnNetCmd(NpcRig.Walk(new System.Numerics.Vector3(1, 0, 0)));
        // A walk is sent on both sides of this call, and neither makes the body do anything or
        // moves the pet out of idle.
        pet.SetFSMEnabled(true);
        pet.OnNetCmd(NpcRig.Walk(new System.Numerics.Vector3(1, 0, 0)));
        NpcRig.At(90000); pet.m_pFSM_PET.Update();
        Assert.Equal(EPetState.EState_Idle, pet.m_pFSM_PET.ActiveState);
        Assert.Empty(body.Calls);
    }
}
