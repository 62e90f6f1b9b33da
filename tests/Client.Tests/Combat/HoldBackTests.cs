/*
 * Runs short scripts against the local player's state machine and compares what became visible, in
 * order, with the expected lines. Step turns each token into a server message, an event or a clock
 * frame; the real handlers hold or release it; listeners and probes write the outcome to one
 * shared log. The clock starts at 0, so the @ times in a script are also the waits, as long as the
 * message comes before the first of them. The constructor has to initialize the machine before it
 * swaps in the probes, since they replace handlers and states the machine has set up.
 */
using System.Globalization;
using Client.CombatSys;
using Client.Message;
using Client.Roles;
using Client.Tests.Common;

namespace Client.Tests.Combat;

/// <summary>
/// The local player's hold-back of hit feedback, driven by scripted orders of server messages, hit
/// events, reward events and frames on the fake clock. Each step is one token:
/// "@ms" sets the clock and runs a frame; "hp:src:serial[:buff|crit]", "beaten:src:serial[:scatter]",
/// "fly:src:serial", "exp:change[:kill]", "lvl:level[:kill]" are server messages;
/// "hit:src:serial[:last|item]" and "reward" are events reaching the machine.
/// </summary>
public sealed class HoldBackTests : ClientTest, IDisposable
{
    /// <summary>
    /// The scripts write these IDs as plain numbers: 7 is the usual attacker and 100 the player's
    /// own hit. IDs 8 and 9 are not put in the role map, so 9 serves as an attacker that is gone.
    /// </summary>
    private const int Local = 100, Attacker = 7;
    private readonly FsmLog _log = new();
    private readonly FSM_LP _fsm;
    private readonly LocalPlayer _lp;
    /// <summary>
    /// The listeners are kept in fields because Dispose must remove the same delegates that were
    /// added; a lambda written out again would not match.
    /// </summary>
    private readonly CallBack<tagShowHPChangeEvent> _onHp;
    private readonly CallBack<tagUpdateLPLevelExp> _onExp;
    private readonly CallBack<tagUpdateLPLevel> _onLevel;

    public HoldBackTests()
    {
        EngineClock.Set(0, 1f / 30f);
        RoleMgr.Instance.Initialize();
        _lp = RoleMgr.Instance.LocalPlayer!;
        _lp.ID = Local;
        _lp.SetRoleLevel(3, false);
        // The attacker has to be in the role map, or its held be-hit effects would play at the
        // next frame as for an attacker that is gone.
        RoleMgr.Instance.m_roleMap[Attacker] = new NPC { ID = Attacker };
        _fsm = new FSM_LP(_lp);
        _fsm.Initialize();
        _lp.m_FSM = _fsm;
        // The be-hit effect, the be-attack event and the throw are seen through stand-ins.
        int beaten = _fsm.m_netCmdHandlers.FindIndex(h => h is NS_HitTargetHandler_LP);
        // The probe takes the real handler's place in the list, so the order in which handlers
        // hear messages stays the same. It must also be given the machine, which it works on like
        // the handler it replaces.
        _fsm.m_netCmdHandlers[beaten] = new BeatenProbe(_log);
        _fsm.m_netCmdHandlers[beaten].SetFSM(_fsm);
        // Added at the end of the list, this probe only listens for be-attack events and leaves
        // the other handlers as they are.
        _fsm.m_netCmdHandlers.Add(new BeAttackProbe(_log));
        // A throw starts the lower HitFly state with its message and sends the upper layer to
        // Idle. These two probes make both steps visible as log lines.
        _fsm.m_lowerStates[ELowerState.HitFly] = new LowerProbe(_log, "HitFly");
        _fsm.m_upperStates[EUpperState.Idle] = new UpperProbe(_log, "Idle");
        TestPorts.Quake(() => _log.Add("quake"));
        _onHp = e => _log.Add("hp:" + e.nHPChange.ToString(CultureInfo.InvariantCulture));
        _onExp = e => _log.Add("exp:" + e.nExpInc.ToString(CultureInfo.InvariantCulture));
        _onLevel = e => _log.Add("lvl:" + e.CurLevel.ToString(CultureInfo.InvariantCulture));
        TGameMessage.AddListener(GameEventType.HPChangeEvent, _onHp);
        TGameMessage.AddListener(GameEventType.LPExpUpdate, _onExp);
        TGameMessage.AddListener(GameEventType.LPLevelUpdate, _onLevel);
    }

    public void Dispose()
    {
        TGameMessage.RemoveListener(GameEventType.HPChangeEvent, _onHp);
        TGameMessage.RemoveListener(GameEventType.LPExpUpdate, _onExp);
        TGameMessage.RemoveListener(GameEventType.LPLevelUpdate, _onLevel);
    }

    /// <summary>
    /// Only the playing of the effect is replaced; the rules for holding and releasing are still
    /// those of the real handler. The serial in the log line tells which message was played.
    /// </summary>
    private sealed class BeatenProbe(FsmLog log) : NS_HitTargetHandler_LP
    {
        protected override void PlayEffect(tagNS_HitTarget cmd) => log.Add("fx:" + cmd.PacketSerial.ToString(CultureInfo.InvariantCulture));
    }

    private sealed class BeAttackProbe(FsmLog log) : NetCmdHandler_LP
    {
        public override void OnGameEvent(tagGameEvent e)
        {
            if (e is tagBeAttackEvent b) log.Add(b.bMiss ? "beattack:miss" : "beattack");
        }
    }

    private static int I(string s) => int.Parse(s, CultureInfo.InvariantCulture);

    private void Step(string token)
    {
        var p = token.Split(':');
        // Flags are searched for in all parts after the first, so their position does not matter
        // and an unknown one, such as "none" in "exp:20:none", has no effect.
        bool Has(string flag) => p.Skip(1).Contains(flag);
        switch (p[0])
        {
            case var t when t.StartsWith('@'):
                // Script times are in milliseconds and the clock takes seconds. It must be set
                // before Update, because the time-outs are judged in that frame.
                EngineClock.Set(I(t[1..]) / 1000.0, 1f / 30f);
                _fsm.Update();
                break;
            case "hp":
                // The serial doubles as the amount lost, so "hp:7:12" is logged as "hp:-12" and
                // the log shows which message was released.
                _fsm.OnNetCmd(new tagNS_RoleHPChange
                {
                    PacketSerial = I(p[2]), RoleID = Local, SrcRoleID = I(p[1]),
                    HPChange = -I(p[2]), bCrit = Has("crit"), eCause = Has("buff") ? ERoleHPChangeCause.BuffDamage : ERoleHPChangeCause.SkillDamage,
                }.With(ServerMessage.SM_STRUCTED));
                break;
            case "beaten":
                _fsm.OnNetCmd(new tagNS_HitTarget
                {
                    PacketSerial = I(p[2]), RoleID = Local, SrcRoleID = I(p[1]),
                    eCause = Has("scatter") ? EHitTargetCause.Scatter : EHitTargetCause.Skill,
                }.With(ServerMessage.SM_BEATEN));
                break;
            case "fly":
                // Skill 40 is the same number the "hit" token puts in Misc, so a throw and a hit
                // from the scripts agree on the skill and only attacker and serial decide.
                _fsm.OnNetCmd(new tagNS_HitFly { PacketSerial = I(p[2]), RoleID = Local, SrcRoleID = I(p[1]), SkillID = 40 }.With(ServerMessage.SM_HITFLY));
                break;
            case "exp":
                // Only Change reaches the log; the total of 1000 is a fixed filler.
                _fsm.OnNetCmd(new tagNS_RoleExpChange { Exp = 1000, Change = I(p[1]), bKill = Has("kill") }.With(ServerMessage.SM_CHANGELEVELEXP));
                break;
            case "lvl":
                _fsm.OnNetCmd(new tagNS_RoleLevelChange { RoleID = Local, Level = I(p[1]), bKill = Has("kill") }.With(ServerMessage.SM_CHANGEROLELEVEL));
                break;
            case "hit":
                // Without a flag this is a skill hit that is not the attack's last, so a be-hit
                // effect with the same serial stays held after it.
                _fsm.OnGameEvent(new tagHitTargetEvent
                {
                    SrcRoleID = I(p[1]), TarRoleID = Local, Serial = I(p[2]), bLast = Has("last"), Misc = 40,
                    eCause = Has("item") ? EHitTargetCause.Item : EHitTargetCause.Skill,
                });
                break;
            case "reward":
                _fsm.OnGameEvent(new tagProcessRewardMsgEvent());
                break;
            default:
                // A misspelled token fails the test instead of being skipped, which could let a
                // script pass for the wrong reason.
                throw new ArgumentException(token);
        }
    }

    /// <summary>
    /// Each row is a rule's name, its script and the expected log. Life changes and be-hit effects
    /// wait 1500 ms, kill rewards and throws 3000 ms, and the rows probe the last millisecond
    /// before and the first at the limit. A newer throw restarts the wait: sent at 2000, it applies
    /// at 5000. Unlike the creature, the player shows a life change at once when a hit of equal
    /// serial was already heard. "beattack" follows only a release by a hit, so its absence marks
    /// an immediate or timed-out change.
    /// </summary>
    public static TheoryData<string, string, string> Rules => new()
    {
        // life changes
        { "buff damage shows at once", "hp:7:10:buff", "hp:-10" },
        { "shown at once when its hit has shown", "hit:7:12 hp:7:12 hit:7:12", "hp:-12" },
        { "held until its own hit", "hp:7:12 @100 hit:7:12", "hp:-12 beattack" },
        { "a critical blow shakes the screen", "hp:7:12:crit hit:7:12", "hp:-12 beattack quake" },
        { "time-out shows the number only, once", "hp:7:12 @1499 @1500 @3000 hit:7:12", "hp:-12" },
        { "another attacker's or an item's hit passes it by", "hp:7:12 hit:8:50 hit:7:12:item", "" },
        { "an earlier attack's hit leaves a later attack held", "hp:7:10 hp:7:12 hit:7:11", "hp:-10 beattack" },
        { "several held are released in arrival order", "hp:7:10 hp:7:11 hit:7:11", "hp:-10 beattack hp:-11 beattack" },
        // be-hit effects
        { "scatter plays at once", "beaten:7:12:scatter @1500", "fx:12" },
        { "an older serial plays at once", "hit:7:13 beaten:7:12 @1500", "fx:12" },
        { "the same serial as a hit shown plays and waits for the last hit", "hit:7:12 beaten:7:12 hit:7:12 hit:7:12:last hit:7:12:last", "fx:12 fx:12 fx:12" },
        { "the same serial as a last hit shown plays once", "hit:7:12:last beaten:7:12 hit:7:12:last", "fx:12" },
        { "held, played per hit until the last", "beaten:7:12 hit:7:11 hit:7:12 hit:7:12:last @1500", "fx:12 fx:12" },
        { "a later attack's hit plays and drops it", "beaten:7:12 hit:7:13 hit:7:14", "fx:12" },
        { "time-out plays it", "beaten:7:12 @1499 @1500", "fx:12" },
        { "an attacker gone plays it at the next frame", "beaten:9:12 @10 @1500", "fx:12" },
        // kill rewards
        { "plain experience shows at once", "exp:50 exp:20:none", "exp:50 exp:20" },
        { "kill experience waits for the reward, in order", "exp:50:kill exp:20:kill exp:5:kill hit:7:1 reward", "exp:50 exp:20 exp:5" },
        { "kill experience shows at the local player's own hit", "exp:50:kill hit:100:0", "exp:50" },
        { "kill experience time-out", "exp:50:kill @2999 @3000 reward", "exp:50" },
        { "a loss of experience is not held", "exp:0:kill", "exp:0" },
        { "a level from a kill waits", "lvl:5:kill hit:7:3 @2999 reward", "lvl:5" },
        { "a level from a kill shows at the own hit or the time-out", "lvl:5:kill hit:100:0 lvl:6:kill @2999 @3000", "lvl:5 lvl:6" },
        { "a level without a kill shows at once", "lvl:4", "lvl:4" },
        // throws (the layers' frames after a throw show the frame it began in)
        { "a throw waits for its hit", "fly:7:12 hit:7:11 hit:8:12 hit:7:12 @3000", "HitFly.Active(cmd) Idle.Active(null) HitFly.Update Idle.Update" },
        { "a throw whose hit has shown applies at once", "hit:7:12 fly:7:12", "HitFly.Active(cmd) Idle.Active(null)" },
        {
            "a throw without a hit applies after 3 s", "fly:7:12 @2999 @3000 @6000",
            "HitFly.Active(cmd) Idle.Active(null) HitFly.Update Idle.Update HitFly.Update Idle.Update"
        },
        {
            "a newer throw replaces the first and restarts the wait", "fly:7:12 @2000 fly:7:13 @4999 @5000",
            "HitFly.Active(cmd) Idle.Active(null) HitFly.Update Idle.Update"
        },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void Feedback_is_held_and_released_by_the_rules(string rule, string script, string expected)
    {
        // A script is one line of tokens run strictly in order, all on the machine built for this
        // row.
        foreach (var token in script.Split(' ')) Step(token);
        // The layers' frames witness when a throw began; what they are handed is not the point here.
        var got = _log.Lines.Where(l => !l.EndsWith(".OnGameEvent", StringComparison.Ordinal) && !l.EndsWith(".OnNetCmd", StringComparison.Ordinal)).ToList();
        // Empty entries are removed so that an expected "" means no lines at all, not one empty
        // line. Order and count must both match, and a failure prints the rule with what was
        // logged.
        Assert.True(expected.Split(' ', StringSplitOptions.RemoveEmptyEntries).SequenceEqual(got), $"{rule}: [{string.Join(" ", got)}]");
    }

    [Fact]
    public void Only_a_life_change_shown_at_once_changes_the_life_value_and_others_are_ignored()
    {
        // Life starts below the maximum, so a change in either direction would be seen.
        _lp.MaxHP = 100;
        _lp.HP = 80;
        // Buff damage is applied on arrival: 80 - 12 = 68. The skill damage of 30 that follows is
        // held, and its release shows the number and the be-attack event but leaves life at 68.
        Step("hp:7:12:buff");
        Step("hp:7:30");
        Step("hit:7:30");
        Assert.Equal(68, _lp.HP);
        // Messages about another role are not this machine's.
        _fsm.OnNetCmd(new tagNS_RoleHPChange { RoleID = 55, SrcRoleID = 7, eCause = ERoleHPChangeCause.BuffDamage, HPChange = -5 }
            .With(ServerMessage.SM_STRUCTED));
        // Scatter would play at once if it were for this player, so an "fx" line would betray a
        // missing check of the role.
        _fsm.OnNetCmd(new tagNS_HitTarget { RoleID = 55, SrcRoleID = 7, eCause = EHitTargetCause.Scatter }.With(ServerMessage.SM_BEATEN));
        _fsm.OnNetCmd(new tagNS_HitFly { RoleID = 55, SrcRoleID = 7 }.With(ServerMessage.SM_HITFLY));
        // 5000 ms is past all the time-outs in the rules, so a foreign message wrongly held would
        // have come out by now.
        Step("@5000");
        Assert.Equal(["hp:-12", "hp:-30", "beattack"], _log.Lines);
        Assert.Equal(68, _lp.HP);
    }

    [Fact]
    public void A_released_hit_turns_on_the_attacker_when_the_player_strikes_back()
    {
        // Collects the target changes the machine asks for, each with its guard flag, so that both
        // the number and the kind of reactions can be compared.
        var picks = new List<(int, bool)>();
        CallBack<tagRolePickEvent> onPick = e => picks.Add((e.RoleID, e.bRetaliateGuard));
        TGameMessage.AddListener(GameEventType.RolePickEvent, onPick);
        var attacker = (NPC)RoleMgr.Instance.m_roleMap[Attacker];
        attacker.m_bGetAttribute = true;
        attacker.Position = new System.Numerics.Vector3(30, 0, 0); // far out of reach

        // The serials rise from blow to blow. A serial already covered by an earlier hit would be
        // shown at once, and no hit would release it.
        Step("hp:7:1");
        Step("hit:7:1"); // the switch is off
        _lp.PersonalSet.SetPersonalState(Client.Roles.TPersonalState.bAutoRetaliate, true);
        // Retaliation is on and guarding is off, so the attacker is picked even at a distance of
        // 30.
        Step("hp:7:2");
        Step("hit:7:2");
        _lp.PersonalSet.SetPersonalState(Client.Roles.TPersonalState.bRetaliateGuard, true);
        Step("hp:7:3");
        Step("hit:7:3"); // guarding, and the attacker is out of reach
        attacker.Position = new System.Numerics.Vector3(1, 0, 0);
        // Still guarding, but the attacker now stands at a distance of 1, so this blow is answered
        // and the pick carries the guard flag.
        Step("hp:7:4");
        Step("hit:7:4");
        TGameMessage.RemoveListener(GameEventType.RolePickEvent, onPick);
        // Four blows give two picks: the second without the guard flag and the fourth with it.
        Assert.Equal([(Attacker, false), (Attacker, true)], picks);
    }
}
