/*
 * Tests the checker's answers against a local player built by RoleMgr and a clock the test sets by
 * hand. The constructor leaves the player free of holds; each case then applies one hold and
 * gathers the permitted actions into a string.
 */
using Client.CombatSys;
using Client.Roles;
using Client.Tests.Common;

namespace Client.Tests.Combat;

/// <summary>May the local player move, talk, pick up or attack now.</summary>
public sealed class ActionCheckerTests : ClientTest
{
    private readonly LocalPlayer _lp;
    private readonly CombatActionChecker _c = new();

    public ActionCheckerTests()
    {
        // The clock stands at 10 s, so a wait until 10.5 in the cases below still lies ahead.
        EngineClock.Set(10, 1f / 30f);
        RoleMgr.Instance.Initialize();
        _lp = RoleMgr.Instance.LocalPlayer!;
        _lp.ID = 100;
        // Without this flag moving is refused, which the "uninited" case relies on.
        _lp.m_bAttributeInited = true;
        _lp.m_FSM = new FSM_LP(_lp);
        _lp.m_FSM.Initialize();
    }

    public static TheoryData<string, string> States => new()
    {
        // what holds the player: may it move, talk, pick up
        { "", "move talk pick" },
        { "uninited", "talk pick" },
        { "stun", "" }, { "lock", "" }, { "ice", "" },
        { "assault", "talk pick" },
        { "lockmove", "talk pick" },
        { "dead", "move talk" },
        { "waiting", "talk pick" },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void Each_hold_forbids_its_actions(string hold, string allowed)
    {
        switch (hold)
        {
            case "uninited": _lp.m_bAttributeInited = false; break;
            case "stun": _lp.SetState(TActionState.as_stun); break;
            case "lock": _lp.SetState(TActionState.as_lock); break;
            case "ice": _lp.SetState(TActionState.as_ice); break;
            case "assault": _lp.m_FSM!.Change2LowerState(ELowerState.Assault, new Client.Message.tagGameEvent(), null); break;
            case "lockmove": _lp.LockMove = true; break;
            // The probe has to be in the table before the change, so that the change enters it.
            case "dead": _lp.m_FSM!.m_upperStates[EUpperState.Dead] = new DeadProbe(new FsmLog()); _lp.m_FSM.Change2UpperState_Dead(false); break;
            case "waiting": _c.WaitAttackAniTime = 10.5f; break;
        }
        // The questions are asked in the order the expected strings use: move, talk, pick.
        var got = new List<string>();
        if (_c.IfCanMove()) got.Add("move");
        if (_c.IfCanTalkNPC(true)) got.Add("talk");
        if (_c.IfCanPickGroundItem(true)) got.Add("pick");
        Assert.Equal(allowed, string.Join(' ', got));
    }

    [Fact]
    public void Moving_waits_until_the_attack_animations_moment_and_anyone_in_view_may_be_attacked()
    {
        _c.WaitAttackAniTime = 10.5f;
        // The wait ends at its moment and not after it: 10.499 is refused, 10.5 allowed.
        EngineClock.Set(10.499, 1f / 30f);
        Assert.False(_c.IfCanMove());
        EngineClock.Set(10.5, 1f / 30f);
        Assert.True(_c.IfCanMove());

        RoleMgr.Instance.m_roleMap[10011] = new NPC { ID = 10011 };
        RoleMgr.Instance.m_listDeadCreature.Add(new NPC { ID = 10013 });
        // The player's own ID and a role in m_roleMap pass; one listed only among the dead and an
        // unknown ID do not.
        Assert.Equal((true, true, false, false), (_c.IfCanAttack(100), _c.IfCanAttack(10011), _c.IfCanAttack(10013), _c.IfCanAttack(5)));
        Assert.Equal(-1, new CombatActionChecker().CurAttackTarget);
    }
}
