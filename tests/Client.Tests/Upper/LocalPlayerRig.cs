using System.Numerics;
using Client.CombatSys;
using Client.Data;
using Client.Message;
using Client.Roles;
using Client.Skill;
using Client.Tests.Net;
using DevServer.Protocol;

namespace Client.Tests.Upper;

/// <summary>
/// The local player (no model, so every track counts as ended at once) with its real machine, a
/// client socket on an in-memory server that keeps what the client sends, and the bus events the
/// upper states broadcast collected.
/// </summary>
internal sealed class LocalPlayerRig : IDisposable
{
    public const int PlayerID = 1, MonsterID = 10001, Normal = 100, Bow = 106, Spell = 107, NoTrack = 108;

    private readonly NetHarness _net = new(connect: true, memory: true);
    public readonly LocalPlayer LP = new() { ID = PlayerID };
    public readonly NPC Monster = new() { ID = MonsterID };
    public readonly List<tagHitTargetEvent> Hits = [];
    public readonly List<tagMouseMoveEvent> Moves = [];
    public readonly List<tagStartNPCTalkEvent> Talks = [];
    /// <summary>
    /// Kept in fields so that Dispose can hand RemoveListener the same delegates that were added.
    /// </summary>
    private readonly CallBack<tagHitTargetEvent> _onHit;
    private readonly CallBack<tagMouseMoveEvent> _onMove;
    private readonly CallBack<tagStartNPCTalkEvent> _onTalk;

    /// <summary>
    /// The constructor assigns m_FSM before its first use of M, so the null-forgiving operator
    /// holds for tests.
    /// </summary>
    public FSM_LP M => LP.m_FSM!;

    public LocalPlayerRig()
    {
        ClientContext.Current.SocketInstance = _net.Client;
        var skills = SkillProtoData.Instance.m_mapSkillProto;
        skills[Normal] = new TagSkillProto
        {
            ID = Normal, Action = "atk1", Kind = RoleMagicKind.Attack, MagicType = RoleMagicType.MAGICTYPE_FENCING, Radius = 1, Sound = 100,
        };
        skills[Bow] = new TagSkillProto
        {
            ID = Bow, Action = "atk6", Kind = RoleMagicKind.FarAttack, MagicType = RoleMagicType.MAGICTYPE_BOWING, Radius = 20, Sound = 20,
        };
        skills[Spell] = new TagSkillProto { ID = Spell, Action = "spl1", Kind = RoleMagicKind.Attack, MagicType = (RoleMagicType)9, Radius = 5 };
        skills[NoTrack] = new TagSkillProto { ID = NoTrack, Kind = RoleMagicKind.Attack, MagicType = (RoleMagicType)9 };
        SkillMgr.Instance.NormalTypeID = Normal;
        RoleMgr.Instance.m_pLocalPlayer = LP;
        RoleMgr.Instance.m_roleMap[MonsterID] = Monster;
        Place(Monster, 1, 0);
        LP.m_FSM = new FSM_LP(LP);
        M.Initialize();
        M.Change2LowerState_Stand();
        M.Change2UpperState_Idle();
        // The attack actions fill one record again for each hit: a hearer that keeps one copies it.
        _onHit = h =>
        {
            var kept = new tagHitTargetEvent();
            HitEventMap.CopyHit(h, kept);
            Hits.Add(kept);
        };
        _onMove = Moves.Add;
        _onTalk = Talks.Add;
        TGameMessage.AddListener(GameEventType.HitTargetEvent, _onHit);
        TGameMessage.AddListener(GameEventType.MouseMoveEvent, _onMove);
        TGameMessage.AddListener(GameEventType.ChatEvent_NPCTalk, _onTalk);
        Sent();
    }

    /// <summary>
    /// Height is fixed at 0, so distances in the tests depend on x and z alone.
    /// </summary>
    public static void Place(Role role, float x, float z) => role.SetPos(new Vector3(x, 0, z), true);

    public (ELowerState, EUpperState) Layers => (M.ActiveLowerState, M.ActiveUpperState);

    public T Upper<T>(EUpperState s) where T : UpperState_LP => (T)M.m_upperStates[s];

    /// <summary>Runs frames on the fake clock until <paramref name="ms"/> have passed, the machine updated in each.</summary>
    public void Run(int ms)
    {
        // The time is checked before each frame: 0 runs no frame, and a run can overshoot by part
        // of a step. The network client is not updated here, so packets wait for Sent.
        int until = Client.Common.Tools.RunTicks + ms;
        while (Client.Common.Tools.RunTicks < until)
        {
            NetTestClock.Step();
            M.Update();
        }
    }

    /// <summary>What the client has sent since the last call, as (command, packet), heartbeats left out.</summary>
    public List<ReceivedPacket> Sent()
    {
        // Several rounds give queued packets time to reach the in-memory session. They also move
        // the shared clock on, though the machine is not updated.
        for (int i = 0; i < 4; i++)
        {
            NetTestClock.Step();
            _net.Client.Update();
        }
        // Dequeuing removes packets for good, so a second call straight after returns only newer
        // ones. Packets with command 0 are dropped along with the heartbeats.
        var got = new List<ReceivedPacket>();
        while (_net.Session.Received.TryDequeue(out var p))
            if (!p.IsHeartBeat && p.Command != 0) got.Add(p);
        return got;
    }

    /// <summary>
    /// Keeps the sending order, so two packets read as two names with a space between. A command
    /// that the enum does not define shows as its number.
    /// </summary>
    public static string Names(IEnumerable<ReceivedPacket> packets) => string.Join(" ", packets.Select(p => ((ClientMessage)p.Command).ToString()));

    /// <summary>
    /// The defaults describe the player's own request: sent to the server, serial 0, aimed at the
    /// monster. Motion overrides these to describe an attack that the server has already started.
    /// </summary>
    public tagUseSkillEvent Use(int skill, int target = MonsterID, bool send = true, int serial = 0, int movie = 0, int level = 1,
        bool hited = false, int shortcut = 0, bool guard = false, bool server = false) => new()
        {
            SkillID = skill, TargetRoleID = target, bSend = send, Serial = serial, MovieSpeed = movie, Level = level, boHited = hited,
            Shortcut = shortcut, bRetaliateGuard = guard, bFromServerEvent = server,
        };

    /// <summary>The server's motion as its handler hands it to the machine: the unconditional switch.</summary>
    public void Motion(int skill, int serial, int movie = 800, int target = MonsterID) =>
        M.Change2UpperState(EUpperState.Skill, Use(skill, target, send: false, serial: serial, movie: movie, server: true));

    public void Dispose()
    {
        // The bus is static, so a listener left behind would go on filling this rig's lists during
        // later tests.
        TGameMessage.RemoveListener(GameEventType.HitTargetEvent, _onHit);
        TGameMessage.RemoveListener(GameEventType.MouseMoveEvent, _onMove);
        TGameMessage.RemoveListener(GameEventType.ChatEvent_NPCTalk, _onTalk);
        _net.Dispose();
    }
}
