/*
 * Runs one monster's FSM_NPC without an engine: BodyLog stands in for its body, and NpcRig builds
 * the machine around it and supplies the commands. A test makes a command or hit with the static
 * builders, gives it to Fsm, moves time with At or Frame, and then reads Body.Calls, Shown, Hits
 * or Quakes. The clock, the role registry and the message listeners are shared beyond the rig, so
 * it has to be disposed after use.
 */
using System.Globalization;
using System.Numerics;
using Client.CombatSys;
using Client.Message;
using Client.Roles;
using Client.Tests.Common;

namespace Client.Tests.Combat;

/// <summary>A creature body that writes what the machine asks of it and answers as the test scripts it.</summary>
internal sealed class BodyLog : INpcBody
{
    /// <summary>
    /// Entries stand in call order, so a test can check the sequence as well as the content.
    /// </summary>
    public readonly List<string> Calls = [];
    /// <summary>Tracks that report their end.</summary>
    public readonly HashSet<string> Ended = [];
    /// <summary>
    /// Answers GetAniCtrl for the track "dead" alone; other names are reported as missing whatever
    /// this is set to.
    /// </summary>
    public bool HasDeadClip { get; set; }
    /// <summary>
    /// Follows StartNav and StopNav, but reaching the goal does not clear it: Arrived and Road are
    /// set by the test alone.
    /// </summary>
    public bool NavActive;
    public ENavResult Road = ENavResult.ENR_Arrive;
    public bool Arrived { get; set; }

    /// <summary>
    /// Copies before clearing, so each call returns only what was logged since the last one.
    /// </summary>
    public string[] Take() { var a = Calls.ToArray(); Calls.Clear(); return a; }

    /// <summary>
    /// At most three decimals and a point in any culture, so the expected strings hold on every
    /// machine: 1.5 gives "1.5" and 2 gives "2".
    /// </summary>
    private static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// PlayTrack("walk", true, 1.25f) is logged as "track walk replay 1.25".
    /// </summary>
    public void PlayTrack(string szTrackName, bool bReplay, float speed) => Calls.Add($"track {szTrackName} {(bReplay ? "replay" : "once")} {F(speed)}");
    /// <summary>
    /// Playing a track does not take it out of Ended, so a name stays ended until the test removes
    /// it.
    /// </summary>
    public bool IsTrackEnd(string szTrackName) => Ended.Contains(szTrackName);
    public bool GetAniCtrl(string szTrackName) => szTrackName == "dead" && HasDeadClip;
    public void StartNav(Vector3 pos) { NavActive = true; Calls.Add($"nav {F(pos.X)},{F(pos.Y)},{F(pos.Z)}"); }
    public void StopNav() { NavActive = false; Calls.Add("stopnav"); }
    public void NavAgentSpeed(float speed) => Calls.Add($"navspeed {F(speed)}");
    public void SetMoveDirState(bool val) => Calls.Add($"turning {val}");
    public bool IsActiveNav() => NavActive;
    public bool IsNavArrive() => Arrived;
    public ENavResult GetFindRoadState() => Road;
    /// <summary>
    /// SynPos and Tick leave no entry, so they do not show up among the calls a test compares.
    /// </summary>
    public void SynPos() { }
    public void SynPos2() => Calls.Add("synpos2");
    public void DetachCollider() => Calls.Add("nocollider");
    public void Tick() { }
    public void PlayRoleDeadSound() => Calls.Add("sound dead");
    public void PlayMonsterNormalSound() => Calls.Add("sound normal");
    public void PlayMonsterRoarSound() => Calls.Add("sound roar");
    public void PlayMonsterHowlSound() => Calls.Add("sound howl");
    public void PlayFallSound() => Calls.Add("sound fall");
}

/// <summary>
/// One monster with its machine on a recording body, known to the registry, on a clock set by hand;
/// it collects the floating-text and hit events the machine broadcasts and the screen quakes.
/// </summary>
internal sealed class NpcRig : IDisposable
{
    public const int MonsterID = 10011, AttackerID = 20;

    public readonly NPC Npc = new() { ID = MonsterID, m_bGetAttribute = true };
    public readonly BodyLog Body = new();
    public readonly FSM_NPC Fsm;
    public readonly List<tagShowHPChangeEvent> Shown = [];
    public readonly List<tagHitTargetEvent> Hits = [];
    public int Quakes;
    private readonly CallBack<tagShowHPChangeEvent> _onShown;
    private readonly CallBack<tagHitTargetEvent> _onHit;

    /// <summary>
    /// The clock is set first, so the machine starts at startMs. The monster gets its health and
    /// its place in the registry before the machine is initialized, and the body's log is cleared
    /// afterwards to drop the calls made during start-up.
    /// </summary>
    public NpcRig(int startMs = 1000)
    {
        At(startMs);
        Npc.MaxHP = 100;
        Npc.HP = 100;
        RoleMgr.Instance.m_roleMap[MonsterID] = Npc;
        Fsm = new FSM_NPC(Npc, Body);
        Fsm.Initialize();
        Npc.m_pFSM = Fsm;
        Body.Calls.Clear();
        // The machines fill one record again for each change shown: a hearer that keeps one copies it.
        _onShown = e => Shown.Add(new tagShowHPChangeEvent
        {
            RoleID = e.RoleID, SrcRoleID = e.SrcRoleID, eCause = e.eCause, bMiss = e.bMiss, bCrit = e.bCrit, nHPChange = e.nHPChange, bBlocked = e.bBlocked,
        });
        // The attack actions fill one record again for each hit: a hearer that keeps one copies it.
        _onHit = h =>
        {
            // Storing h itself would leave several entries pointing to one record, all showing the
            // latest hit.
            var kept = new tagHitTargetEvent();
            HitEventMap.CopyHit(h, kept);
            Hits.Add(kept);
        };
        TGameMessage.AddListener(GameEventType.HPChangeEvent, _onShown);
        TGameMessage.AddListener(GameEventType.HitTargetEvent, _onHit);
        TestPorts.Quake(() => Quakes++);
    }

    /// <summary>
    /// The message hub is static, so listeners left behind would go on collecting events raised by
    /// later tests.
    /// </summary>
    public void Dispose()
    {
        TGameMessage.RemoveListener(GameEventType.HPChangeEvent, _onShown);
        TGameMessage.RemoveListener(GameEventType.HitTargetEvent, _onHit);
    }

    /// <summary>
    /// Dividing by 1000.0 keeps the fraction: 1500 becomes 1.5 seconds. The frame length stays 1/30
    /// second however far the clock jumps.
    /// </summary>
    public static void At(int ms) => EngineClock.Set(ms / 1000.0, 1f / 30f);

    /// <summary>Runs the machine's frame at that time.</summary>
    public void Frame(int ms) { At(ms); Fsm.Update(); }

    /// <summary>
    /// Sets the id as well as the type, since a handler is chosen by PacketCommand; the serial
    /// stays 0 where a test does not need to match a command with a hit.
    /// </summary>
    public static T Cmd<T>(ServerMessage id, int serial = 0) where T : tagNetCmd, new() =>
        new() { PacketCommand = (short)id, PacketSerial = serial };

    /// <summary>
    /// The change is passed on with its sign. The serial is what a test can share with Hit to pair
    /// a health change with the blow that caused it.
    /// </summary>
    public static tagNS_RoleHPChange HP(
        double change, int serial, ERoleHPChangeCause cause = ERoleHPChangeCause.SkillDamage, int src = AttackerID,
        bool crit = false, bool miss = false, int role = MonsterID)
    {
        var c = Cmd<tagNS_RoleHPChange>(ServerMessage.SM_STRUCTED, serial);
        c.RoleID = role; c.SrcRoleID = src; c.HPChange = change; c.eCause = cause; c.bCrit = crit; c.bMiss = miss;
        return c;
    }

    /// <summary>
    /// The defaults describe a normal, fully visible monster, so a test that passes only an action
    /// state varies nothing else.
    /// </summary>
    public static tagNS_SetState SetState(
        int actionState, TFeatureState feature = TFeatureState.wfs_normal, THiddenState hide = THiddenState.hs_100, int attacker = 0, int serial = 0)
    {
        var c = Cmd<tagNS_SetState>(ServerMessage.SM_CHANGEFEATURE, serial);
        c.RoleID = MonsterID; c.AttackerID = attacker; c.FeatureState = feature; c.HideState = hide; c.ActionState = actionState;
        return c;
    }

    /// <summary>
    /// The target is fixed to the rig's monster and bLast defaults to true, so a hit counts as the
    /// final one of its serial unless a test says otherwise.
    /// </summary>
    public static tagHitTargetEvent Hit(
        int serial, int src = AttackerID, EHitTargetCause cause = EHitTargetCause.Skill, bool last = true, int misc = 0, int misc2 = 0) =>
        new() { SrcRoleID = src, TarRoleID = MonsterID, Serial = serial, eCause = cause, bLast = last, Misc = misc, Misc2 = misc2 };

    /// <summary>
    /// Only the destination and speeds are filled; srcPos and Dir keep their default values.
    /// </summary>
    public static tagNS_SyncWalk Walk(Vector3 dst, int xz = 100, int movie = 0)
    {
        var c = Cmd<tagNS_SyncWalk>(ServerMessage.SM_MOVE);
        c.RoleID = MonsterID; c.dstPos = dst; c.XZSpeed = xz; c.MovieSpeed = movie;
        return c;
    }

    /// <summary>
    /// Here the monster is the source and the target is given, the reverse of Hit.
    /// </summary>
    public static tagNS_Montion Motion(int target, int skill, int serial)
    {
        var c = Cmd<tagNS_Montion>(ServerMessage.SM_MOTION, serial);
        c.SrcRoleID = MonsterID; c.TarRoleID = target; c.Amotion = skill;
        return c;
    }

    public static tagNS_SpecialMove Special(ESpecialMoveType type, Vector3 dest)
    {
        var c = Cmd<tagNS_SpecialMove>(ServerMessage.SM_SPECIALMOVE);
        c.RoleID = MonsterID; c.eType = type; c.DestPos = dest;
        return c;
    }
}
