/*
 * Checks how the combat hub hands server messages and game events to roles, by replacing the
 * listeners with probes that write one line per delivery into a log. The constructor places probe
 * roles in the live map, the dead list and the free list, and swaps the local player's handlers
 * for a probe that writes to the same log. A test broadcasts a message or event and compares the
 * log with the exact deliveries expected, so a missing, extra or misordered delivery fails.
 * Deliveries happen inside the broadcast call, which is why the log can be read straight after it
 * without running a frame.
 */
using System.Numerics;
using Client.CombatSys;
using Client.Frames;
using Client.Message;
using Client.Roles;
using Engine.Scene;

namespace Client.Tests.Combat;

/// <summary>A role that writes every message and event it is handed into a shared log.</summary>
internal sealed class ProbeRole : Role
{
    /// <summary>
    /// Shared by the probes of one test, so the order of its lines is the order of delivery across
    /// roles.
    /// </summary>
    private readonly List<string> _log;
    public ProbeRole(int id, List<string> log) { ID = id; _log = log; }
    /// <summary>
    /// An entry is the role id and the message name read back from the record, such as
    /// "10011:SM_MOVE"; events use their class name instead.
    /// </summary>
    public override void OnNetCmd(tagNetCmd cmd) => _log.Add($"{ID}:{(ServerMessage)cmd.Command}");
    public override void OnGameEvent(tagGameEvent evt) => _log.Add($"{ID}:{evt.GetType().Name}");
    public override void Update() { }
    public override void LateUpdate() { }
    public override void FaceTo(Vector3 position) { }
    public override void LoadHeadTitleFollow(GameObject? parent) { }
}

/// <summary>The combat hub headless: what reaches which role, and the messages it handles itself.</summary>
public sealed class CombatHubTests : ClientTest, IDisposable
{
    /// <summary>
    /// Each id stands for one place a role can be: Local is the player, Live and Other are in the
    /// role map, Dead is in the dead list, Freed is in the free list, and Absent is registered
    /// nowhere.
    /// </summary>
    private const int Local = 100, Live = 10011, Other = 10021, Dead = 10013, Freed = 10015, Absent = 999;
    private readonly List<string> _log = [];
    private readonly CombatSysFrame _hub;
    private readonly LocalPlayer _lp;

    public CombatHubTests()
    {
        _hub = new CombatSysFrame();
        var mgr = RoleMgr.Instance;
        // Must run before LocalPlayer is read, since the next line relies on the player being
        // there.
        mgr.Initialize();
        _lp = mgr.LocalPlayer!;
        _lp.ID = Local;
        // The local player's machine reports what reaches it through a probe handler.
        _lp.m_FSM = new FSM_LP(_lp);
        _lp.m_FSM.Initialize();
        // Cleared after Initialize, which would otherwise fill the lists again. With the event
        // handlers emptied too, the events logged for the local player arrive through the probe in
        // the network handler list.
        _lp.m_FSM.m_netCmdHandlers.Clear();
        _lp.m_FSM.m_netCmdHandlers.Add(new LocalProbe(_log));
        _lp.m_FSM.m_gameEventHandlers.Clear();
        // Live is added before Other, and the hit tests expect deliveries in that order.
        mgr.m_roleMap[Live] = new ProbeRole(Live, _log);
        mgr.m_roleMap[Other] = new ProbeRole(Other, _log);
        mgr.m_listDeadCreature.Add(new ProbeRole(Dead, _log));
        mgr.m_listFree.Add(new ProbeRole(Freed, _log));
        // The hub starts listening here, once the roles and probes are in place.
        _hub.Initialize();
    }

    /// <summary>
    /// Destroy ends the hub's listening. A test that destroys the hub itself initializes it again
    /// first, so that this call finds it in its started state.
    /// </summary>
    public void Dispose() => _hub.Destroy();

    /// <summary>
    /// Writes the same line format as ProbeRole under the local player's id, so one comparison
    /// serves for both kinds of listener.
    /// </summary>
    private sealed class LocalProbe(List<string> log) : NetCmdHandler_LP
    {
        public override void OnNetCmd(tagNetCmd c) => log.Add($"{Local}:{(ServerMessage)c.Command}");
        public override void OnGameEvent(tagGameEvent e) => log.Add($"{Local}:{e.GetType().Name}");
    }

    /// <summary>
    /// The id goes into PacketCommand because the probes name a message by what the record carries,
    /// not by the channel it was broadcast on; fill then sets the key field, whose name differs
    /// between record types.
    /// </summary>
    private static T Cmd<T>(ServerMessage id, Action<T> fill) where T : tagNetCmd, new()
    {
        var c = new T { PacketCommand = (short)id };
        fill(c);
        return c;
    }

    /// <summary>Each routed message with the role id written into its key field.</summary>
    private static readonly (ServerMessage Id, Action<int> Send, bool WithDead)[] Routed =
    [
        (ServerMessage.SM_MOVE, id => Send(ServerMessage.SM_MOVE, Cmd<tagNS_SyncWalk>(ServerMessage.SM_MOVE, c => c.RoleID = id)), false),
        (ServerMessage.SM_TURN, id => Send(ServerMessage.SM_TURN, Cmd<tagNS_SyncTurn>(ServerMessage.SM_TURN, c => c.RoleID = id)), false),
        (ServerMessage.SM_MOTION,
            id => Send(ServerMessage.SM_MOTION, Cmd<tagNS_Montion>(ServerMessage.SM_MOTION, c => { c.SrcRoleID = id; c.TarRoleID = Absent; })), false),
        (ServerMessage.SM_SETPOSITION,
            id => Send(ServerMessage.SM_SETPOSITION, Cmd<tagNS_SyncPostion>(ServerMessage.SM_SETPOSITION, c => c.RoleID = id)), false),
        (ServerMessage.SM_SAYUSEMAGIC, id => Send(ServerMessage.SM_SAYUSEMAGIC, Cmd<tagNS_Skill>(ServerMessage.SM_SAYUSEMAGIC, c => c.SrcRoleID = id)), false),
        (ServerMessage.SM_CHANGEFEATURE,
            id => Send(ServerMessage.SM_CHANGEFEATURE, Cmd<tagNS_SetState>(ServerMessage.SM_CHANGEFEATURE, c => c.RoleID = id)), false),
        (ServerMessage.SM_CHANGEPROPERTY,
            id => Send(ServerMessage.SM_CHANGEPROPERTY, Cmd<tagNS_ChangeRoleProperty>(ServerMessage.SM_CHANGEPROPERTY, c => c.ID = id)), true),
        (ServerMessage.SM_CHANGEGUILDNAME,
            id => Send(ServerMessage.SM_CHANGEGUILDNAME, Cmd<tagNS_ChangeStaticProperty>(ServerMessage.SM_CHANGEGUILDNAME, c => c.ID = id)), true),
        (ServerMessage.SM_CHANGEGROUP,
            id => Send(ServerMessage.SM_CHANGEGROUP, Cmd<tagNS_ChangeRoleNameColor>(ServerMessage.SM_CHANGEGROUP, c => c.RoleID = id)), false),
        (ServerMessage.SM_STRUCTED,
            id => Send(ServerMessage.SM_STRUCTED, Cmd<tagNS_RoleHPChange>(ServerMessage.SM_STRUCTED, c => { c.RoleID = id; c.SrcRoleID = Absent; })), false),
        (ServerMessage.SM_SYNCLIFEDATA,
            id => Send(ServerMessage.SM_SYNCLIFEDATA, Cmd<tagNS_RoleHPChange2>(ServerMessage.SM_SYNCLIFEDATA, c => c.RoleID = id)), false),
        (ServerMessage.SM_ADDBUFF, id => Send(ServerMessage.SM_ADDBUFF, Cmd<tagNS_AddRoleBuff>(ServerMessage.SM_ADDBUFF, c => c.RoleID = id)), false),
        (ServerMessage.SM_REMOVEBUFF,
            id => Send(ServerMessage.SM_REMOVEBUFF, Cmd<tagNS_RemoveRoleBuff>(ServerMessage.SM_REMOVEBUFF, c => c.RoleID = id)), false),
        (ServerMessage.SM_BEATEN,
            id => Send(ServerMessage.SM_BEATEN, Cmd<tagNS_HitTarget>(ServerMessage.SM_BEATEN, c => { c.RoleID = id; c.SrcRoleID = Absent; })), false),
        (ServerMessage.SM_HITFLY,
            id => Send(ServerMessage.SM_HITFLY, Cmd<tagNS_HitFly>(ServerMessage.SM_HITFLY, c => { c.RoleID = id; c.SrcRoleID = Absent; })), false),
        (ServerMessage.SM_CHANGEROLELEVEL,
            id => Send(ServerMessage.SM_CHANGEROLELEVEL, Cmd<tagNS_RoleLevelChange>(ServerMessage.SM_CHANGEROLELEVEL, c => c.RoleID = id)), false),
        (ServerMessage.SM_SPECIALMOVE,
            id => Send(ServerMessage.SM_SPECIALMOVE, Cmd<tagNS_SpecialMove>(ServerMessage.SM_SPECIALMOVE, c => c.RoleID = id)), false),
        (ServerMessage.SM_CREATURESAY,
            id => Send(ServerMessage.SM_CREATURESAY, Cmd<tagNS_MonsterSay>(ServerMessage.SM_CREATURESAY, c => c.RoleID = id)), false),
        (ServerMessage.SM_SALESAY, id => Send(ServerMessage.SM_SALESAY, Cmd<tagNS_SaleSay>(ServerMessage.SM_SALESAY, c => c.RoleID = id)), false),
        (ServerMessage.SM_ROLEJUMP, id => Send(ServerMessage.SM_ROLEJUMP, Cmd<tagNS_SyncJump>(ServerMessage.SM_ROLEJUMP, c => c.RoleID = id)), false),
        (ServerMessage.SM_ROLEDROP, id => Send(ServerMessage.SM_ROLEDROP, Cmd<tagNS_SyncDrop>(ServerMessage.SM_ROLEDROP, c => c.RoleID = id)), false),
        (ServerMessage.SM_ROLEVDROP, id => Send(ServerMessage.SM_ROLEVDROP, Cmd<tagNS_SyncVDrop>(ServerMessage.SM_ROLEVDROP, c => c.RoleID = id)), false),
        (ServerMessage.SM_ROLESLIDE, id => Send(ServerMessage.SM_ROLESLIDE, Cmd<tagNS_SyncSlide>(ServerMessage.SM_ROLESLIDE, c => c.RoleID = id)), false),
        (ServerMessage.SM_ROLESTOP, id => Send(ServerMessage.SM_ROLESTOP, Cmd<tagNS_StopAction>(ServerMessage.SM_ROLESTOP, c => c.RoleID = id)), false),
    ];

    /// <summary>
    /// T is inferred from the argument, so each record is broadcast under its own concrete type
    /// rather than as tagNetCmd.
    /// </summary>
    private static void Send<T>(ServerMessage id, T record) => TNetMessage.Broadcast(id, record);

    /// <summary>
    /// Sends every routed message to five kinds of target and expects either exactly one log line
    /// or none.
    /// </summary>
    [Fact]
    public void Each_role_message_reaches_the_role_its_key_names_and_only_that_role()
    {
        foreach (var (id, send, withDead) in Routed)
        {
            foreach (var target in new[] { Local, Live, Dead, Freed, Absent })
            {
                // Cleared for each pair, so a failure shows only what that one message caused.
                _log.Clear();
                send(target);
                // The local player and live roles hear every routed message, a dead one only those
                // marked WithDead, and freed or absent ids none. So SM_CHANGEPROPERTY to 10013
                // must log "10013:SM_CHANGEPROPERTY", while SM_MOVE to 10013 must log nothing.
                bool reaches = target is Local or Live || (target == Dead && withDead);
                // The registry's own handling of some messages raises events too; only the messages count here.
                var got = _log.Where(l => l.Contains(":SM_", StringComparison.Ordinal));
                // Comparing the whole sequence also catches a message delivered twice or to a
                // second role; the unfiltered log is printed to help find the cause.
                Assert.True((reaches ? new[] { $"{target}:{id}" } : []).SequenceEqual(got), $"{id} to {target}: [{string.Join(", ", _log)}]");
            }
        }
        // Experience has no key: it is the local player's.
        _log.Clear();
        // The record is left unfilled because there is no role id to set, yet it must still arrive
        // at the local player.
        Send(ServerMessage.SM_CHANGELEVELEXP, Cmd<tagNS_RoleExpChange>(ServerMessage.SM_CHANGELEVELEXP, _ => { }));
        Assert.Equal([$"{Local}:SM_CHANGELEVELEXP"], _log);
    }

    [Fact]
    public void Role_events_reach_their_role_and_a_hit_reaches_every_role_then_the_local_player()
    {
        // The hit names only Live and Local, so Other's line shows that hits are not routed by id.
        // The local player comes last, after the whole role map.
        TGameMessage.Broadcast(GameEventType.HitTargetEvent, new tagHitTargetEvent { SrcRoleID = Live, TarRoleID = Local });
        Assert.Equal([$"{Live}:tagHitTargetEvent", $"{Other}:tagHitTargetEvent", $"{Local}:tagHitTargetEvent"], _log);

        // LocalOnly marks events that go to the local player whatever the target; their factories
        // ignore the id because these cases set no role on the event.
        var cases = new (GameEventType Type, Func<int, tagGameEvent> Make, bool LocalOnly)[]
        {
            (GameEventType.RotateCameraEvent, _ => new tagRotateCameraEvent(), true),
            (GameEventType.UseSkillEvent, _ => new tagUseSkillEvent(), true),
            (GameEventType.LPlayerStateChangeEvent, _ => new tagLPRoleStateChangeEvent(), true),
            (GameEventType.PlayPersonalityActEvent, _ => new tagPlayPersonalityActEvent(), true),
            (GameEventType.RPlayerStateChangeEvent, id => new tagRPRoleStateChangeEvent { RoleID = id }, false),
            (GameEventType.BuffChangeEvent, id => new tagRoleBuffChangeEvent { RoleID = id }, false),
            (GameEventType.WeaponChangeEvent, id => new tagWeaponChangeEvent { RoleID = id }, false),
        };
        foreach (var (type, make, localOnly) in cases)
        {
            // Dead is included because no event here reaches a dead role, unlike the property
            // messages in the routed table.
            foreach (var target in new[] { Live, Dead, Absent })
            {
                _log.Clear();
                var e = make(target);
                Broadcast(type, e);
                // A local-only event logs one line under 100 for all three targets. A keyed event
                // logs a line only when the target is Live, and for Dead and Absent the expected
                // list is empty.
                string[] expected = localOnly ? [$"{Local}:{e.GetType().Name}"] : target == Live ? [$"{Live}:{e.GetType().Name}"] : [];
                Assert.True(expected.SequenceEqual(_log), $"{type} to {target}: [{string.Join(", ", _log)}]");
            }
        }
    }

    /// <summary>
    /// The table's factories return the base type, so the switch recovers the concrete type and
    /// each broadcast is compiled with it. An event without an arm is silently not sent, so a new
    /// row in the cases table needs an arm here as well.
    /// </summary>
    private static void Broadcast(GameEventType type, tagGameEvent e)
    {
        switch (e)
        {
            case tagRotateCameraEvent x: TGameMessage.Broadcast(type, x); break;
            case tagUseSkillEvent x: TGameMessage.Broadcast(type, x); break;
            case tagLPRoleStateChangeEvent x: TGameMessage.Broadcast(type, x); break;
            case tagPlayPersonalityActEvent x: TGameMessage.Broadcast(type, x); break;
            case tagRPRoleStateChangeEvent x: TGameMessage.Broadcast(type, x); break;
            case tagRoleBuffChangeEvent x: TGameMessage.Broadcast(type, x); break;
            case tagWeaponChangeEvent x: TGameMessage.Broadcast(type, x); break;
        }
    }

    [Fact]
    public void A_follow_waits_for_the_move_check_and_escape_goes_on_to_other_windows()
    {
        TGameMessage.Broadcast(GameEventType.FollowRoleEvent, new tagFollowRoleEvent { TargetRoleID = Live });
        Assert.Empty(_log); // attributes not there yet: no move
        // Only this flag changes between the two identical broadcasts, so it alone decides whether
        // the follow gets through.
        _lp.m_bAttributeInited = true;
        TGameMessage.Broadcast(GameEventType.FollowRoleEvent, new tagFollowRoleEvent { TargetRoleID = Live });
        Assert.Equal([$"{Local}:tagFollowRoleEvent"], _log);

        _log.Clear();
        // The local player is told of the escape, but the result is false: the key is not used up,
        // and the hub stays visible.
        Assert.False(_hub.EscCancel());
        Assert.Equal([$"{Local}:tagESCCancelEvent"], _log);
        Assert.True(_hub.IsVisible());
    }

    /// <summary>Hears a hit like the probe; the first one it hears makes it strike back at once, as a monster's skill can.</summary>
    private sealed class StrikeBackRole : Role
    {
        private readonly List<string> _log;
        private bool _struck;
        public StrikeBackRole(int id, List<string> log) { ID = id; _log = log; }
        public override void OnGameEvent(tagGameEvent evt)
        {
            // Other events are ignored, so the log holds hits alone.
            if (evt is not tagHitTargetEvent hit) return;
            _log.Add($"{ID}:hit from {hit.SrcRoleID}");
            // The hit is logged before this check, so later hits are still recorded; only the
            // striking back happens once.
            if (_struck) return;
            // Set before the broadcast because that call comes back into this method before it
            // returns. Set afterwards, the role would answer its own hit without end.
            _struck = true;
            TGameMessage.Broadcast(GameEventType.HitTargetEvent, new tagHitTargetEvent { SrcRoleID = ID, TarRoleID = Local });
        }
        public override void OnNetCmd(tagNetCmd cmd) { }
        public override void Update() { }
        public override void LateUpdate() { }
        public override void FaceTo(Vector3 position) { }
        public override void LoadHeadTitleFollow(GameObject? parent) { }
    }

    [Fact]
    public void A_hit_raised_while_a_role_hears_a_hit_reaches_every_role_and_the_first_hit_still_reaches_the_rest()
    {
        var mgr = RoleMgr.Instance;
        // The constructor's probes are removed so that only the two strikers are in the map. The
        // local player's probe still writes to the class's log, which this test does not compare.
        mgr.m_roleMap.Clear();
        var log = new List<string>();
        mgr.m_roleMap[Live] = new StrikeBackRole(Live, log);
        mgr.m_roleMap[Other] = new StrikeBackRole(Other, log);

        // Three hits reach two roles each, giving six lines. Live hears 100 and strikes; inside
        // that hit Live and then Other hear 10011, and Other strikes; inside that one both hear
        // 10021. Only then do the calls unwind and Other hears the first hit from 100, so its line
        // comes last. Losing that line would mean that a nested hit had disturbed the outer walk
        // over the roles.
        TGameMessage.Broadcast(GameEventType.HitTargetEvent, new tagHitTargetEvent { SrcRoleID = Local, TarRoleID = Live });

        // Live strikes back inside the first hit, Other inside Live's; every hit reaches both roles.
        Assert.Equal([
            $"{Live}:hit from {Local}",
            $"{Live}:hit from {Live}", $"{Other}:hit from {Live}",
            $"{Live}:hit from {Other}", $"{Other}:hit from {Other}",
            $"{Other}:hit from {Local}",
        ], log);
    }

    [Fact]
    public void The_away_prompt_closes_when_the_world_closes()
    {
        // The prompt must be open first, or its absence after Destroy would prove nothing.
        Send(ServerMessage.SM_AFKINFO, new tagNS_EscrowEvent { Min = 5 }.With(ServerMessage.SM_AFKINFO));
        Assert.True(GameFrameMgr.Instance.GetObj(GameMsgFrameType.Escrow));
        _hub.Destroy();
        Assert.False(GameFrameMgr.Instance.GetObj(GameMsgFrameType.Escrow));
        _hub.Initialize(); // for Dispose
    }

    [Fact]
    public void After_destroy_no_role_hears_through_the_hub()
    {
        _hub.Destroy();
        // One server message and one game event are tried, since the hub listens to both kinds of
        // broadcast. Live would log each of them if the hub were still running, as the earlier
        // tests show.
        Send(ServerMessage.SM_MOVE, Cmd<tagNS_SyncWalk>(ServerMessage.SM_MOVE, c => c.RoleID = Live));
        TGameMessage.Broadcast(GameEventType.HitTargetEvent, new tagHitTargetEvent { SrcRoleID = Live });
        Assert.Empty(_log);
        _hub.Initialize(); // for Dispose
    }
}
