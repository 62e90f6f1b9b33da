/*
 * Sends net commands, hit events and frames to a creature's state machine and checks when each
 * held message takes effect. A message enters through OnNetCmd, its handler applies or keeps it,
 * and a later hit given to OnGameEvent, or a Frame past the time-out, lets it go. Each test has a
 * fresh NpcRig, whose creature starts with 100 life and whose Shown, Quakes and Body.Calls record
 * what became visible. The frame times fit a rig clock that starts at 1000 ms, so a wait of 3000
 * ms ends at Frame(4000).
 */
using Client.CombatSys;
using Client.Roles;

namespace Client.Tests.Combat;

/// <summary>The creature's life changes, deaths, throws and be-hit effects wait for the attacker's hit.</summary>
public sealed class FsmNpcHoldBackTests : ClientTest, IDisposable
{
    private readonly NpcRig _r;

    public FsmNpcHoldBackTests() => _r = new NpcRig();

    public void Dispose() => _r.Dispose();

    private int HeldHP => _r.Fsm.GetHandler<NS_HPChangeHandler_NPC>()!.HeldCount;

    /// <summary>
    /// Skill damage waits unless a hit of its attacker with a higher serial was already heard:
    /// newest 5 against serial 5 is still held, newest 6 is not, and life drops at once from 100 to
    /// 70. The other two causes are shown at once, whether a hit was heard or not.
    /// </summary>
    public static TheoryData<ERoleHPChangeCause, int?, int, bool> HoldCases => new()
    {
        // cause, serial of the attacker's newest hit event (none), message serial: held
        { ERoleHPChangeCause.BuffDamage, null, 5, false },
        { ERoleHPChangeCause.Other, 9, 5, false },
        { ERoleHPChangeCause.SkillDamage, null, 5, true },
        { ERoleHPChangeCause.SkillDamage, 5, 5, true },
        { ERoleHPChangeCause.SkillDamage, 6, 5, false },
    };

    [Theory]
    [MemberData(nameof(HoldCases))]
    public void A_life_change_is_held_while_its_hit_is_still_to_land(ERoleHPChangeCause cause, int? newest, int serial, bool held)
    {
        // The hit must go in before the message: sent afterwards it would release a held change
        // instead of deciding whether the change is held at all.
        if (newest is { } s) _r.Fsm.OnGameEvent(NpcRig.Hit(s));
        _r.Fsm.OnNetCmd(NpcRig.HP(-30, serial, cause));
        Assert.Equal(held ? 100 : 70, _r.Npc.HP);
        Assert.Equal(held ? 0 : 1, _r.Shown.Count);
        if (!held) Assert.Equal(cause, _r.Shown[0].eCause);
        Assert.Equal(ENpcState.EState_Idle, _r.Fsm.ActiveState);
    }

    [Fact]
    public void A_creature_holding_nothing_hears_a_hit_without_allocating()
    {
        // Every role hears every hit in sight: the ones outside the fight must not pay for its releases.
        var hit = NpcRig.Hit(7, src: 99);
        var hp = _r.Fsm.GetHandler<NS_HPChangeHandler_NPC>()!;
        var dead = _r.Fsm.GetHandler<NS_RoleDeadHandler_NPC>()!;
        // One unmeasured call to each handler keeps first-call costs out of the allocation count
        // below.
        hp.OnGameEvent(hit);
        dead.OnGameEvent(hit);
        TestSupport.Allocations.None(() =>
        {
            for (int i = 0; i < 10; i++)
            {
                hp.OnGameEvent(hit);
                dead.OnGameEvent(hit);
            }
        }, "10 hits heard");
    }

    [Fact]
    public void The_attackers_hit_releases_its_changes_up_to_its_serial_with_flinch_and_quake()
    {
        // The quake is for the local player's own critical blow, so the local player is given the
        // attacker's ID.
        var lp = new LocalPlayer { ID = NpcRig.AttackerID };
        RoleMgr.Instance.m_pLocalPlayer = lp;
        _r.Fsm.OnNetCmd(NpcRig.HP(-10, 10, crit: true));
        _r.Fsm.OnNetCmd(NpcRig.HP(-20, 12));
        _r.Fsm.OnNetCmd(NpcRig.HP(-5, 10, src: 99));

        // Another attacker's hit, or an item's, releases nothing.
        _r.Fsm.OnGameEvent(NpcRig.Hit(11, src: 99 + 1));
        _r.Fsm.OnGameEvent(NpcRig.Hit(11, cause: EHitTargetCause.Item));
        Assert.Equal(3, HeldHP);

        // Serial 11 covers the attacker's change 10 but not its change 12, and the other change 10
        // belongs to attacker 99. One of three is released, life is 100 - 10 = 90, and two stay
        // held.
        _r.Fsm.OnGameEvent(NpcRig.Hit(11));
        Assert.Equal(90, _r.Npc.HP);
        Assert.Equal([-10.0], _r.Shown.Select(e => e.nHPChange));
        Assert.Equal(1, _r.Quakes);
        Assert.Equal(ENpcState.EState_BeAttack, _r.Fsm.ActiveState);
        Assert.Contains("track hurt replay 1", _r.Body.Calls);
        Assert.Equal(2, HeldHP);
    }

    [Fact]
    public void A_missed_or_someone_elses_crit_shows_only_the_text_and_a_lone_change_times_out_after_3000_ms()
    {
        // Both flags are set, so this checks that a miss suppresses the quake and the flinch even
        // when the blow is also marked critical.
        _r.Fsm.OnNetCmd(NpcRig.HP(0, 3, miss: true, crit: true));
        _r.Fsm.OnGameEvent(NpcRig.Hit(3));
        Assert.Single(_r.Shown);
        Assert.Equal(0, _r.Quakes);
        Assert.Equal(ENpcState.EState_Idle, _r.Fsm.ActiveState);

        _r.Fsm.OnNetCmd(NpcRig.HP(-40, 8));
        // The change is held from 1000 ms, so 3999 is one short of the time-out. At 4000 the life
        // and the number change, but the creature stays idle: only a real hit makes it flinch.
        _r.Frame(3999);
        Assert.Equal(100, _r.Npc.HP);
        _r.Frame(4000);
        Assert.Equal(60, _r.Npc.HP);
        Assert.Equal(2, _r.Shown.Count);
        Assert.Equal(ENpcState.EState_Idle, _r.Fsm.ActiveState);
    }

    [Fact]
    public void A_death_without_a_killer_is_at_once_and_with_one_waits_for_its_hit()
    {
        _r.Fsm.OnNetCmd(NpcRig.SetState(0, TFeatureState.wfs_die));
        Assert.Equal(ENpcState.EState_Dead, _r.Fsm.ActiveState);
        Assert.Equal(0, _r.Npc.HP);

        // A second rig is needed because the first creature is already dead.
        using var other = new NpcRig();
        other.Npc.OnNetCmd(NpcRig.SetState(0, TFeatureState.wfs_die, attacker: NpcRig.AttackerID, serial: 4));
        Assert.True(other.Fsm.m_bNSDead);
        Assert.False(other.Fsm.IsDeadState());
        Assert.False(other.Npc.IsDead());   // so the registry keeps it where the killer's hit reaches it

        // Any serial of the killer's hit will do; another attacker's will not.
        other.Fsm.OnGameEvent(NpcRig.Hit(1, src: 77));
        Assert.False(other.Fsm.IsDeadState());
        // The held death has serial 4, yet a hit with serial 1 releases it. Life changes differ:
        // they need a hit whose serial is at least their own.
        other.Fsm.OnGameEvent(NpcRig.Hit(1));
        Assert.True(other.Fsm.IsDeadState());
        Assert.True(other.Npc.IsDead());
    }

    [Fact]
    public void A_held_death_is_shown_once_more_than_4999_ms_have_passed()
    {
        _r.Fsm.OnNetCmd(NpcRig.SetState(0, TFeatureState.wfs_die, attacker: NpcRig.AttackerID, serial: 4));
        // 5999 - 1000 is exactly 4999 ms, which is not yet more than the limit; the frame at 6000
        // is.
        _r.Frame(5999);
        Assert.False(_r.Fsm.IsDeadState());
        _r.Frame(6000);
        Assert.True(_r.Fsm.IsDeadState());
        Assert.Contains("sound dead", _r.Body.Calls);
    }

    [Fact]
    public void A_throw_starts_at_the_matching_hit_or_the_next_frame_and_always_ends()
    {
        var fly = NpcRig.Cmd<tagNS_HitFly>(ServerMessage.SM_HITFLY, 3);
        fly.RoleID = NpcRig.MonsterID; fly.SrcRoleID = NpcRig.AttackerID; fly.SkillID = 7; fly.ChannelIndex = 2;
        fly.destPos = new System.Numerics.Vector3(4, 0, 0);
        _r.Fsm.OnNetCmd(fly);
        // Attacker, serial and skill all match here, but Misc2 is 1 and the throw's channel is 2,
        // so the throw stays held until the next hit.
        _r.Fsm.OnGameEvent(NpcRig.Hit(3, misc: 7, misc2: 1));
        Assert.Equal(ENpcState.EState_Idle, _r.Fsm.ActiveState);
        _r.Fsm.OnGameEvent(NpcRig.Hit(3, misc: 7, misc2: 2));
        Assert.Equal(ENpcState.EState_HitFly, _r.Fsm.ActiveState);
        Assert.Contains("nav 4,0,0", _r.Body.Calls);

        // The flight must end even when the body never reports arrival.
        _r.Body.Road = CombatSys.ENavResult.ENR_ToBeContinued;
        // The flight began at 1000 ms and is cut off 1500 ms later. The creature is then put at
        // the destination, although the body reported no arrival.
        _r.Frame(2499);
        Assert.Equal(ENpcState.EState_HitFly, _r.Fsm.ActiveState);
        _r.Frame(2500);
        Assert.Equal(ENpcState.EState_Idle, _r.Fsm.ActiveState);
        Assert.Equal(fly.destPos, _r.Npc.Position);

        // Without the hit it starts at the next frame; a creature already declared dead lands dead.
        _r.Fsm.m_bNSDead = true;
        // The same record is sent again with no hit after it. This throw does not wait out a long
        // delay as a held death does, but begins at the very next frame.
        _r.Fsm.OnNetCmd(fly);
        _r.Frame(2600);
        Assert.Equal(ENpcState.EState_HitFly, _r.Fsm.ActiveState);
        _r.Body.Road = CombatSys.ENavResult.ENR_Arrive;
        // Arrival ends the flight well before its time limit, and the dead mark set above makes it
        // end in the dead state instead of idle.
        _r.Frame(2633);
        Assert.Equal(ENpcState.EState_Dead, _r.Fsm.ActiveState);
    }

    [Fact]
    public void A_be_hit_message_of_a_running_attack_plays_now_and_stays_until_the_last_hit()
    {
        var h = _r.Fsm.GetHandler<NS_HitTargetHandler_NPC>()!;
        var beaten = NpcRig.Cmd<tagNS_HitTarget>(ServerMessage.SM_BEATEN, 6);
        beaten.RoleID = NpcRig.MonsterID; beaten.SrcRoleID = NpcRig.AttackerID;
        // The attack is already running when its message comes, and its last hit is still to land,
        // so the message stays held for the hits that follow.
        _r.Fsm.OnGameEvent(NpcRig.Hit(6, last: false));
        _r.Fsm.OnNetCmd(beaten);
        Assert.Equal(1, h.HeldCount);
        _r.Fsm.OnGameEvent(NpcRig.Hit(6, last: true, misc2: 1));
        Assert.Equal(0, h.HeldCount);

        // Held with no hit at all: gone after 800 ms.
        var later = NpcRig.Cmd<tagNS_HitTarget>(ServerMessage.SM_BEATEN, 9);
        later.RoleID = NpcRig.MonsterID; later.SrcRoleID = NpcRig.AttackerID;
        _r.Fsm.OnNetCmd(later);
        // Held from 1000 ms, so the 800 ms run out at 1800.
        _r.Frame(1799);
        Assert.Equal(1, h.HeldCount);
        _r.Frame(1800);
        Assert.Equal(0, h.HeldCount);
    }
}
