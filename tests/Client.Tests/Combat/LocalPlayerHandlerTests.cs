/*
 * Sends server commands to a real FSM_LP and checks which layers it switches to and what it writes
 * on the local player. The constructor replaces the machine's lower and upper states with logging
 * probes and the combat state with a counting one, then starts from Stand and Idle. A test brings
 * the machine to a starting point, through Prepare or direct switches, sends a command through
 * Net, and reads back the layers, the player's fields, the log or the broadcasts. The broadcasts
 * arrive through the static TGameMessage, so listeners added in the constructor have to be removed
 * in Dispose.
 */
using System.Numerics;
using Client.CombatSys;
using Client.Message;
using Client.Roles;
using Client.Tests.Common;

namespace Client.Tests.Combat;

/// <summary>
/// The local player's immediate message handlers, seen through the machine's layers: every lower
/// and upper state is a probe, so only the switches (and what the handlers set on the player) show.
/// </summary>
public sealed class LocalPlayerHandlerTests : ClientTest, IDisposable
{
    private const int Local = 100;
    /// <summary>
    /// Shared by the probes, so the order of entries across the lower and upper layers can be read
    /// from one list.
    /// </summary>
    private readonly FsmLog _log = new();
    private readonly LocalPlayer _lp;
    private readonly FSM_LP _fsm;
    private readonly CombatProbe _combat;
    private readonly List<string> _broadcasts = [];
    /// <summary>
    /// The three delegates are kept in fields because RemoveListener needs the same instances that
    /// were added; a lambda written again in Dispose would not match.
    /// </summary>
    private readonly CallBack<tagEnterCombatEvent> _onEnter;
    private readonly CallBack<tagShowReviveTickEvent> _onShow;
    private readonly CallBack<tagEndReviveTickEvent> _onEnd;

    /// <summary>Opens on entry and closes when the player leaves combat, as the real combat state does.</summary>
    private sealed class CombatProbe : GlobalState_LP
    {
        /// <summary>
        /// Counts entries rather than holding a flag, so a second entry while already in combat
        /// would show as 2.
        /// </summary>
        public int Opened;
        public override void Active(tagGameEvent? e, LocalPlayer r) { Opened++; m_bClosed = false; }
        public override void OnGameEvent(tagGameEvent e) { if (e is tagLeaveCombatEvent) m_bClosed = true; }
    }

    /// <summary>
    /// The order matters: the probes go in after Initialize and before the first switch to Stand
    /// and Idle, so those entries already land in probes. The listeners come after that, and the
    /// log is emptied last, so a test starts with neither set-up lines nor set-up broadcasts.
    /// </summary>
    public LocalPlayerHandlerTests()
    {
        EngineClock.Set(0, 1f / 30f);
        RoleMgr.Instance.Initialize();
        _lp = RoleMgr.Instance.LocalPlayer!;
        _lp.ID = Local;
        _fsm = new FSM_LP(_lp);
        _fsm.Initialize();
        _lp.m_FSM = _fsm;
        // The keys are copied to an array first because the loop writes to the dictionary it would
        // otherwise be enumerating.
        foreach (var s in _fsm.m_lowerStates.Keys.ToArray()) _fsm.m_lowerStates[s] = new LowerProbe(_log, s.ToString());
        foreach (var s in _fsm.m_upperStates.Keys.ToArray())
            _fsm.m_upperStates[s] = s == EUpperState.Dead ? new DeadProbe(_log) : new UpperProbe(_log, s.ToString());
        _combat = new CombatProbe();
        // The probe takes the place of a state in the machine's table, so it is given its machine
        // by hand before it goes in.
        _combat.SetFSM(_fsm);
        _fsm.m_globalStates[EGlobalState.Combat] = _combat;
        _fsm.Change2LowerState_Stand();
        _fsm.Change2UpperState_Idle();
        _onEnter = _ => _broadcasts.Add("enter");
        _onShow = _ => _broadcasts.Add("showRevive");
        _onEnd = _ => _broadcasts.Add("endRevive");
        TGameMessage.AddListener(GameEventType.EnterCombatEvent, _onEnter);
        TGameMessage.AddListener(GameEventType.ShowReviveTickEvent, _onShow);
        TGameMessage.AddListener(GameEventType.EndReviveTickEvent, _onEnd);
        _log.Take();
    }

    /// <summary>
    /// xUnit builds a new instance for each test case, while TGameMessage is static; without this,
    /// listeners of finished cases would stay registered and go on filling their old lists.
    /// </summary>
    public void Dispose()
    {
        TGameMessage.RemoveListener(GameEventType.EnterCombatEvent, _onEnter);
        TGameMessage.RemoveListener(GameEventType.ShowReviveTickEvent, _onShow);
        TGameMessage.RemoveListener(GameEventType.EndReviveTickEvent, _onEnd);
    }

    /// <summary>
    /// Stamps the id on the record and hands it straight to the machine, with no network layer
    /// between. Id and record type are chosen separately, so a test can pair an id with the wrong
    /// record on purpose.
    /// </summary>
    private void Net(ServerMessage id, tagNetCmd cmd)
    {
        cmd.PacketCommand = (short)id;
        _fsm.OnNetCmd(cmd);
    }

    private string Layers() => $"{_fsm.ActiveLowerState} {_fsm.ActiveUpperState}";

    /// <summary>
    /// Applies the space-separated tokens from left to right, so "combat dead lockmove" enters
    /// combat, then dies, then locks movement. An empty string leaves Stand and Idle, and an
    /// unknown token is passed over silently, so a misspelt one would leave the case with the wrong
    /// start.
    /// </summary>
    private void Prepare(string setup)
    {
        foreach (var token in setup.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (token)
            {
                // Two things are set apart: the event opens the combat probe, which the ready
                // state is read from, and the role state is the flag on the player. The expected
                // strings report them separately as "ready" and "+flag".
                case "combat": _fsm.OnGameEvent(new tagEnterCombatEvent()); _lp.SetRoleState(ERoleState.ERS_Combat, true); break;
                case "dead": _fsm.Change2UpperState_Dead(false); break;
                case "sit": _fsm.Change2LowerState_Sitdown(); break;
                case "assault": _fsm.Change2LowerState(ELowerState.Assault, new tagGameEvent(), null); break;
                case "walk": _fsm.Change2LowerState(ELowerState.MouseMove, new tagGameEvent(), null); break;
                // The held action state and the Dazzy layer are both needed, since clearing the
                // stun is expected to undo both. The cast on null names the parameter type for
                // overload resolution.
                case "stunned": _lp.SetState(TActionState.as_stun); _fsm.Change2UpperState(EUpperState.Dazzy, (tagGameEvent?)null); break;
                case "lockmove": _lp.LockMove = true; break;
            }
        }
        // What the set-up itself broadcast or opened is dropped, so the assertions count only the
        // effects of the command under test.
        _broadcasts.Clear();
        _combat.Opened = 0;
    }

    /// <summary>
    /// A positive action state is expected to be added and a negative one removed: -as_stun from
    /// "stunned" ends in Idle with nothing held. "-" means not ready, and an empty column means no
    /// broadcast or no held state. The trailing space of a row is part of the compared text.
    /// </summary>
    public static TheoryData<string, TFeatureState, int, string> FeatureRows => new()
    {
        // before, feature, action state => layers after, ready state and combat flag, broadcasts, held states
        { "", TFeatureState.wfs_care, 0, "Stand Idle | ready+flag | enter | " },
        { "combat", TFeatureState.wfs_care, 0, "Stand Idle | ready+flag | | " },
        // Death drops the flag; the combat state closes itself.
        { "combat", TFeatureState.wfs_die, 0, "Stand Dead | ready | showRevive | " },
        { "combat dead lockmove", TFeatureState.wfs_normal, 0, "Stand Idle | - | endRevive | " },
        { "dead lockmove", TFeatureState.wfs_running, 0, "Stand Idle | - | endRevive | " },
        { "combat", TFeatureState.wfs_sitdown, 0, "Sit Idle | - | | " },
        { "dead", TFeatureState.wfs_sitdown, 0, "Stand Dead | - | | " },
        { "combat sit", TFeatureState.wfs_normal, 0, "Stand Idle | - | | " },
        { "", TFeatureState.wfs_normal, (int)TActionState.as_ice, "Stand Sopor | - | | ice" },
        { "walk", TFeatureState.wfs_normal, (int)TActionState.as_stun, "Stand Dazzy | - | | stun" },
        { "", TFeatureState.wfs_normal, (int)TActionState.as_lock, "Stand Lock | - | | lock" },
        { "assault", TFeatureState.wfs_normal, (int)TActionState.as_stun, "Assault Dazzy | - | | stun" },
        { "dead", TFeatureState.wfs_die, (int)TActionState.as_stun, "Stand Dead | - | showRevive | stun" },
        { "stunned", TFeatureState.wfs_normal, -(int)TActionState.as_stun, "Stand Idle | - | | " },
        { "dead", TFeatureState.wfs_die, -(int)TActionState.as_stun, "Stand Idle | - | showRevive | " },
        { "", TFeatureState.wfs_normal, (int)TActionState.as_blind, "Stand Idle | - | | blind" },
    };

    /// <summary>
    /// Traced for the first row: from Stand and Idle, wfs_care makes the combat probe open, sets
    /// the flag and broadcasts "enter", which gives "Stand Idle | ready+flag | enter | " and an
    /// Opened count of 1. With "combat" as the start, the same feature gives no broadcast and a
    /// count of 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(FeatureRows))]
    public void Feature_and_action_states_switch_the_layers(string before, TFeatureState feature, int action, string expected)
    {
        Prepare(before);
        Net(ServerMessage.SM_CHANGEFEATURE,
            new tagNS_SetState { RoleID = Local, FeatureState = feature, HideState = (THiddenState)99, ActionState = action, NameColor = 5 });

        // The order of this array fixes the order of names in the last column. The slice cuts the
        // three characters "as_", so as_ice is reported as "ice".
        var held = new[] { TActionState.as_ice, TActionState.as_stun, TActionState.as_lock, TActionState.as_blind }
            .Where(_lp.IsInState).Select(s => s.ToString()[3..]);
        string combat = (_fsm.IsReadyState() ? "ready" : "-") + (_lp.GetRoleState(ERoleState.ERS_Combat) ? "+flag" : "");
        string got = $"{Layers()} | {combat} | {string.Join(' ', _broadcasts)} | {string.Join(' ', held)}";
        // With no broadcasts the join yields an empty string between two spaces, "|  |"; it is
        // narrowed to "| |" to match how the rows are written.
        Assert.Equal(expected, got.Replace("|  |", "| |"));
        Assert.Equal(5, _lp.NameColor);
        // Holds for the rows that begin with "lockmove" too, so coming back from death must
        // release the movement lock.
        Assert.False(_lp.LockMove);
        // Entering combat opens the combat state once; being in it already changes nothing.
        Assert.Equal(expected.EndsWith("enter | ", StringComparison.Ordinal) ? 1 : 0, _combat.Opened);
    }

    [Theory]
    [InlineData(THiddenState.hs_100, 1f)]
    [InlineData(THiddenState.hs_0, 0f)]
    [InlineData(THiddenState.hs_1, 0.3f)]
    [InlineData(THiddenState.hs_2, 0.1f)]
    [InlineData((THiddenState)7, 0.6f)]
    public void The_hide_state_sets_the_transparency(THiddenState hide, float alpha)
    {
        // None of the four named hide states expects 0.6, so the row with the value 7 can only
        // pass if an unlisted hide state leaves the transparency as it was.
        _lp.m_fTransparent = 0.6f;
        Net(ServerMessage.SM_CHANGEFEATURE, new tagNS_SetState { RoleID = Local, FeatureState = TFeatureState.wfs_normal, HideState = hide });
        Assert.Equal(alpha, _lp.GetTransparent());
    }

    /// <summary>
    /// The expected text is the lower state's name, then " at 9" if the player was put at the
    /// destination, then " free" if the movement lock was released. Teleport therefore moves the
    /// player but keeps the lock, Stop releases the lock without moving him, and the unlisted value
    /// 12 does neither.
    /// </summary>
    [Theory]
    [InlineData(ESpecialMoveType.ESMT_Repel, "Repel")]
    [InlineData(ESpecialMoveType.ESMT_Assault, "Assault")]
    [InlineData(ESpecialMoveType.ESMT_Pull, "Pull")]
    [InlineData(ESpecialMoveType.ESMT_Teleport, "Stand at 9")]
    [InlineData(ESpecialMoveType.ESMT_Stop, "Stand free")]
    [InlineData((ESpecialMoveType)12, "Stand")]
    public void Special_moves_free_the_hands_then_move(ESpecialMoveType type, string expected)
    {
        // The upper layer starts in Skill and the lock starts on, so that a return to Idle and a
        // released lock are visible changes.
        _fsm.Change2UpperState(EUpperState.Skill, new tagUseSkillEvent());
        _lp.LockMove = true;
        // Without this the first Active line would be Skill's own entry from the set-up, and the
        // check that Idle is entered first would fail.
        _log.Take();
        Net(ServerMessage.SM_SPECIALMOVE, new tagNS_SpecialMove { eType = type, RoleID = Local, SourPos = Vector3.Zero, DestPos = new Vector3(9, 0, 9) });

        Assert.Equal(EUpperState.Idle, _fsm.ActiveUpperState);
        var got = _fsm.ActiveLowerState.ToString();
        if (_lp.Position == new Vector3(9, 0, 9)) got += " at 9";
        if (!_lp.LockMove) got += " free";
        Assert.Equal(expected, got);
        var lines = _log.Take();
        // The hands are freed before the lower layer moves, and a move carries the message.
        Assert.Equal("Idle.Active(null)", lines.First(l => l.Contains(".Active", StringComparison.Ordinal)));
        // Only these three carry a lower state of their own name, so the expected text doubles as
        // the probe's name in the log line; the other rows end in Stand.
        if (type is ESpecialMoveType.ESMT_Repel or ESpecialMoveType.ESMT_Assault or ESpecialMoveType.ESMT_Pull)
            Assert.Contains($"{expected}.Active(cmd)", lines);
    }

    /// <summary>
    /// The steps build on each other: each leaves the position, yaw or layers that the next starts
    /// from, so changing or reordering one alters what later assertions expect.
    /// </summary>
    [Fact]
    public void Position_stop_and_turn_place_and_turn_the_player()
    {
        var east = new Vector3(1, 0, 0);
        float eastYaw = Client.Common.Tools.CalcYaw(east);
        _fsm.Change2UpperState(EUpperState.Skill, new tagUseSkillEvent());

        // A correction without a change of action leaves the layers.
        Net(ServerMessage.SM_SETPOSITION, new tagNS_SyncPostion { RoleID = Local, FaceTo = east, Postion = new Vector3(3, 0, 4) });
        Assert.Equal((new Vector3(3, 0, 4), "Stand Skill"), (_lp.Position, Layers()));
        Assert.Equal(eastYaw, _lp.GetYaw(), 2);
        // Walking first makes "Stand" a real result: with ChangeAction set, the correction must
        // end both the walk and the skill, where the earlier one left the layers alone.
        _fsm.Change2LowerState(ELowerState.MouseMove, new tagGameEvent(), null);
        Net(ServerMessage.SM_SETPOSITION, new tagNS_SyncPostion { RoleID = Local, FaceTo = east, Postion = new Vector3(5, 0, 5), ChangeAction = true });
        Assert.Equal((new Vector3(5, 0, 5), "Stand Idle"), (_lp.Position, Layers()));

        // A stop places, turns body and heading, and stands.
        _fsm.Change2LowerState(ELowerState.MouseMove, new tagGameEvent(), null);
        _fsm.Change2UpperState(EUpperState.Skill, new tagUseSkillEvent());
        var north = new Vector3(0, 0, 1);
        Net(ServerMessage.SM_ROLESTOP, new tagNS_StopAction { RoleID = Local, curPos = new Vector3(6, 0, 6), faceTo = north });
        Assert.Equal((new Vector3(6, 0, 6), "Stand Idle"), (_lp.Position, Layers()));
        // m_moveYaw is the heading and GetYaw the direction of the body. Both are checked because
        // the turns below move them apart.
        Assert.Equal(Client.Common.Tools.CalcYaw(north), _lp.m_moveYaw, 2);
        Assert.Equal(Client.Common.Tools.CalcYaw(north), _lp.GetYaw(), 2);

        // A turn while walking changes only the heading; while standing the body too.
        _fsm.Change2LowerState(ELowerState.MouseMove, new tagGameEvent(), null);
        Net(ServerMessage.SM_TURN, new tagNS_SyncTurn { RoleID = Local, dir = east });
        // The body still faces north from the stop, while the heading has gone east.
        Assert.Equal((eastYaw, Client.Common.Tools.CalcYaw(north)), (_lp.m_moveYaw, _lp.GetYaw()), new YawPair());
        _fsm.Change2LowerState_Stand();
        var west = new Vector3(-1, 0, 0);
        Net(ServerMessage.SM_TURN, new tagNS_SyncTurn { RoleID = Local, dir = west });
        Assert.Equal((Client.Common.Tools.CalcYaw(west), Client.Common.Tools.CalcYaw(west)), (_lp.m_moveYaw, _lp.GetYaw()), new YawPair());
        Assert.Equal(new Vector3(6, 0, 6), _lp.Position);
    }

    /// <summary>
    /// Compares two yaws at once as directions, so values a full turn apart count as equal.
    /// </summary>
    private sealed class YawPair : IEqualityComparer<(float, float)>
    {
        /// <summary>
        /// Brings an angle into 0 up to 360. The added 360 is for negative input, because % keeps
        /// the sign in C#: -90 becomes 270, and 270 stays 270.
        /// </summary>
        private static float N(float d) => ((d % 360f) + 360f) % 360f;
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(N(a.Item1) - N(b.Item1)) < 0.01f && MathF.Abs(N(a.Item2) - N(b.Item2)) < 0.01f;
        /// <summary>
        /// A constant keeps the rule that equal pairs have equal hashes, which hashing the raw
        /// floats would break for -90 and 270.
        /// </summary>
        public int GetHashCode((float, float) o) => 0;
    }

    /// <summary>
    /// The player is already in Skill when the motion arrives, so this covers re-entry: Active runs
    /// again with a new event and no OnExit comes before it.
    /// </summary>
    [Theory]
    [InlineData(9999, true)]
    [InlineData(3, false)]
    public void A_server_started_skill_enters_the_skill_state_again_and_sets_the_blade_flare(int level, bool flare)
    {
        // Starting from the opposite value means both rows need the handler to write the flag;
        // level 3 must clear it, not merely leave it.
        _lp.m_bOpenBladeFlare = !flare;
        var skill = (UpperProbe)_fsm.m_upperStates[EUpperState.Skill];
        var seen = new List<tagUseSkillEvent>();
        _fsm.m_upperStates[EUpperState.Skill] = new SkillProbe(_log, seen);
        _fsm.Change2UpperState(EUpperState.Skill, new tagUseSkillEvent());
        _log.Take();
        // The entry made by the set-up is dropped, so Assert.Single below counts the server's
        // motion alone.
        seen.Clear();

        var cmd = new tagNS_Montion
        {
            SrcRoleID = Local, TarRoleID = 10011, Amotion = 20001, MovieSpeed = 120, Level = level, boHited = false, PacketSerial = 77,
        };
        Net(ServerMessage.SM_MOTION, cmd);

        Assert.Equal(EUpperState.Skill, _fsm.ActiveUpperState);
        Assert.DoesNotContain("Skill.OnExit", _log.Take());
        var e = Assert.Single(seen);
        // TarRoleID, Amotion and PacketSerial arrive as TargetRoleID, SkillID and Serial. The last
        // two values mark the event as coming from the server and not to be sent back.
        Assert.Equal((10011, 20001, 120, level, false, 77, false, true),
            (e.TargetRoleID, e.SkillID, e.MovieSpeed, e.Level, e.boHited, e.Serial, e.bSend, e.bFromServerEvent));
        Assert.Equal(flare, _lp.m_bOpenBladeFlare);
        Assert.NotNull(skill);
    }

    /// <summary>
    /// Keeps references and not copies, so a record that is filled again later shows its new values
    /// in the list too. The optional onStart runs inside Active, which lets a test deliver another
    /// command before the first entry has returned.
    /// </summary>
    private sealed class SkillProbe(FsmLog log, List<tagUseSkillEvent> seen, Action<tagUseSkillEvent>? onStart = null) : UpperProbe(log, "Skill")
    {
        public override void Active(tagGameEvent? e, LocalPlayer r)
        {
            base.Active(e, r);
            if (e is not tagUseSkillEvent s) return;
            seen.Add(s);
            onStart?.Invoke(s);
        }
    }

    /// <summary>
    /// Covers reuse of the event record when a motion arrives inside the start of another. The
    /// nested one must not overwrite the record still being read, yet the record may be used again
    /// once its start is over.
    /// </summary>
    [Fact]
    public void A_motion_that_comes_while_the_last_is_started_gets_a_record_of_its_own()
    {
        var seen = new List<tagUseSkillEvent>();
        var serials = new List<(int Before, int After)>();
        Action<tagUseSkillEvent> onStart = s =>
        {
            int before = s.Serial;
            // Only serial 1 sends another motion, which stops the nesting at one level.
            if (before == 1) Net(ServerMessage.SM_MOTION, new tagNS_Montion { SrcRoleID = Local, TarRoleID = 10011, Amotion = 7, PacketSerial = 2 });
            serials.Add((before, s.Serial));
        };
        _fsm.m_upperStates[EUpperState.Skill] = new SkillProbe(_log, seen, onStart);
        Net(ServerMessage.SM_MOTION, new tagNS_Montion { SrcRoleID = Local, TarRoleID = 10011, Amotion = 7, PacketSerial = 1 });
        // The inner start finishes first, so its pair comes first. A shared record would have
        // turned the outer pair into (1, 2), since the inner motion would have written its serial
        // over it.
        Assert.Equal([(2, 2), (1, 1)], serials);
        Assert.NotSame(seen[0], seen[1]);

        // Once started, the next motion fills the first record again.
        Net(ServerMessage.SM_MOTION, new tagNS_Montion { SrcRoleID = Local, TarRoleID = 10011, Amotion = 7, PacketSerial = 3 });
        // The list holds references, so index 0 and index 2 are one object, and both now read
        // serial 3.
        Assert.Same(seen[0], seen[2]);
        Assert.Equal(3, seen[2].Serial);
    }

    [Fact]
    public void Property_and_name_colour_reach_the_player_and_other_commands_are_ignored()
    {
        Net(ServerMessage.SM_CHANGEPROPERTY, new tagNS_ChangeRoleProperty { ID = Local, Guild = 42, TeamID = 7, TitleID = 3 });
        Net(ServerMessage.SM_CHANGEGROUP, new tagNS_ChangeRoleNameColor { RoleID = Local, NameColor = 9 });
        Assert.Equal((42, 7, 3, 9), (_lp.GuildID, _lp.TeamID, _lp.TitleID, _lp.NameColor));

        // A record under another command id changes nothing.
        _fsm.Change2LowerState(ELowerState.MouseMove, new tagGameEvent(), null);
        // The record asks for a move to (8, 0, 8) and a change of action, and the next one for
        // death. MouseMove, Idle and the untouched zero position together show that neither took
        // effect, as the id and the record type have to agree.
        Net(ServerMessage.SM_TURN, new tagNS_SyncPostion { RoleID = Local, Postion = new Vector3(8, 0, 8), ChangeAction = true });
        Net(ServerMessage.SM_SETPOSITION, new tagNS_SetState { RoleID = Local, FeatureState = TFeatureState.wfs_die });
        Assert.Equal(("MouseMove Idle", Vector3.Zero), (Layers(), _lp.Position));
    }
}
