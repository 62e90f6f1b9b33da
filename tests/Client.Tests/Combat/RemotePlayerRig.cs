/*
 * Builds a player and its state machine for the combat tests and gives them short calls for
 * messages, hits and time. The constructor enters the shared test state, sets the clock, registers
 * three skills, adds its listeners, and only then creates the machine, initialises it and lets the
 * player enter the view. Messages and hits given by a test go directly into the machine, while
 * Texts and Hits collect what is broadcast through TGameMessage. Dispose must run, as it removes
 * the listeners and leaves the test state.
 */
using System.Numerics;
using Client.CombatSys;
using Client.Data;
using Client.Message;
using Client.Roles;
using Client.Tests.Common;

namespace Client.Tests.Combat;

/// <summary>
/// One remote player without a model and its machine, on a clock set by hand, with the floating
/// texts and hit events the machine broadcasts collected. Messages go straight to the machine, as
/// the combat hub hands them over.
/// </summary>
internal sealed class RemotePlayerRig : IDisposable
{
    public const int PlayerID = 5;
    /// <summary>
    /// The three differ in what they offer: a near attack with a beaten effect, a far attack, and
    /// one with no Action set.
    /// </summary>
    public const int SwordSkill = 1001, BowSkill = 1002, NoTrackSkill = 1003;

    public readonly Player P = new() { ID = PlayerID };
    public readonly List<tagShowHPChangeEvent> Texts = [];
    public readonly List<tagHitTargetEvent> Hits = [];
    /// <summary>
    /// The delegates are kept in fields so that Dispose can remove the same instances the
    /// constructor added.
    /// </summary>
    private readonly CallBack<tagShowHPChangeEvent> _onText;
    private readonly CallBack<tagHitTargetEvent> _onHit;
    /// <summary>
    /// The current time in milliseconds, kept so that After can add to it.
    /// </summary>
    private int _now;

    /// <summary>
    /// Null until the constructor has assigned the machine.
    /// </summary>
    public FSM_RP M => P.m_pFSM!;

    public RemotePlayerRig(TFeatureState feature = TFeatureState.wfs_normal)
    {
        TestState.Enter();
        // The clock is set before the machine exists, so it is built and enters the view at 1000
        // ms.
        At(1000);
        var skills = SkillProtoData.Instance.m_mapSkillProto;
        // Assigning by key replaces an entry that is already there, so a second rig in one test
        // can register the same skills again.
        skills[SwordSkill] = new TagSkillProto
        {
            ID = SwordSkill, Action = "atk1", Kind = RoleMagicKind.Attack, MagicType = RoleMagicType.MAGICTYPE_FENCING, Sound = 10,
            BeatenEffect = "hit", BeatenEffectCount = 1,
        };
        skills[BowSkill] = new TagSkillProto
        {
            ID = BowSkill, Action = "atk6", Kind = RoleMagicKind.FarAttack, MagicType = RoleMagicType.MAGICTYPE_BOWING, Sound = 20,
        };
        skills[NoTrackSkill] = new TagSkillProto { ID = NoTrackSkill, Kind = RoleMagicKind.Attack };
        // The machines fill one record again for each change shown: a hearer that keeps one copies it.
        _onText = e => Texts.Add(new tagShowHPChangeEvent
        {
            RoleID = e.RoleID, SrcRoleID = e.SrcRoleID, eCause = e.eCause, bMiss = e.bMiss, bCrit = e.bCrit, nHPChange = e.nHPChange, bBlocked = e.bBlocked,
        });
        // The attack actions fill one record again for each hit: a hearer that keeps one copies it.
        _onHit = h =>
        {
            var kept = new tagHitTargetEvent();
            HitEventMap.CopyHit(h, kept);
            Hits.Add(kept);
        };
        // Listening starts before the player enters the view, so anything broadcast during entry
        // is collected too.
        TGameMessage.AddListener(GameEventType.HPChangeEvent, _onText);
        TGameMessage.AddListener(GameEventType.HitTargetEvent, _onHit);
        P.m_pFSM = new FSM_RP(P);
        M.Initialize();
        M.EnterView(new tagNS_GetRemoteRoleState { ID = PlayerID, Feature = { FeatureState = feature } });
    }

    /// <summary>
    /// Sets an absolute time; 1033 ms becomes 1.033 s. The frame length stays at a thirtieth of a
    /// second however far the clock jumps.
    /// </summary>
    public void At(int ms)
    {
        _now = ms;
        EngineClock.Set(ms / 1000.0, 1f / 30f);
    }

    /// <summary>Moves the clock on and runs one update of the machine.</summary>
    public void After(int ms)
    {
        // However long the step, only one update runs, so a state that needs several updates needs
        // several calls.
        At(_now + ms);
        M.Update();
    }

    /// <summary>
    /// Writes the id and serial into the record, overwriting what the caller put there, and returns
    /// once the machine has handled it.
    /// </summary>
    public T Send<T>(T cmd, ServerMessage id, int serial = 0) where T : tagNetCmd
    {
        cmd.PacketCommand = (short)id;
        cmd.PacketSerial = serial;
        M.OnNetCmd(cmd);
        return cmd;
    }

    /// <summary>
    /// The default misc2 is the character '1', which becomes the number 49 and not 1. The hit is
    /// handed to the machine directly and not broadcast.
    /// </summary>
    public void Hit(int src, int serial, int misc2 = '1', bool last = true, int misc = SwordSkill, EHitTargetCause cause = EHitTargetCause.Skill) =>
        M.OnGameEvent(new tagHitTargetEvent
        {
            SrcRoleID = src, TarRoleID = PlayerID, Serial = serial, Misc = misc, Misc2 = misc2, bLast = last, eCause = cause,
        });

    /// <summary>
    /// A negative change is a loss; the default takes 10 points.
    /// </summary>
    public tagNS_RoleHPChange Damage(int src, int serial, double change = -10, ERoleHPChangeCause cause = ERoleHPChangeCause.SkillDamage) =>
        Send(new tagNS_RoleHPChange { RoleID = PlayerID, SrcRoleID = src, HPChange = change, eCause = cause }, ServerMessage.SM_STRUCTED, serial);

    /// <summary>
    /// The player itself is the source of the motion, and the serial is what its hits can be
    /// matched by.
    /// </summary>
    public void Motion(int skill, int serial, int target = -1, int level = 1, bool hited = false, int movieSpeed = 600) =>
        Send(
            new tagNS_Montion { SrcRoleID = PlayerID, TarRoleID = target, Amotion = skill, Level = level, boHited = hited, MovieSpeed = movieSpeed },
            ServerMessage.SM_MOTION, serial);

    public void Move(Vector3 dst, int speed = 0) =>
        Send(new tagNS_SyncWalk { RoleID = PlayerID, dstPos = dst, XZSpeed = speed }, ServerMessage.SM_MOVE);

    public void Feature(TFeatureState state, int actionState = -1, THiddenState hide = (THiddenState)(-1)) =>
        Send(new tagNS_SetState { RoleID = PlayerID, FeatureState = state, ActionState = actionState, HideState = hide }, ServerMessage.SM_CHANGEFEATURE);

    public (ELowerState, EUpperState) Layers => (M.m_activeLowerState, M.m_activeUpperState);

    /// <summary>The last whole-body track.</summary>
    public string All => P.m_pAvatarNode.m_szAllTrack;

    /// <summary>
    /// Joined as upper/lower/whole body; an empty track leaves its place blank, as in "//dead".
    /// </summary>
    public string Tracks => $"{P.m_pAvatarNode.m_szUpperTrack}/{P.m_pAvatarNode.m_szLowerTrack}/{P.m_pAvatarNode.m_szAllTrack}";

    public void Dispose()
    {
        TGameMessage.RemoveListener(GameEventType.HPChangeEvent, _onText);
        TGameMessage.RemoveListener(GameEventType.HitTargetEvent, _onHit);
        TestState.Leave();
    }
}
