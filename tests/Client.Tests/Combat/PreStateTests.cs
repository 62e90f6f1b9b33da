/*
 * Checks that tagPreState, which remembers a movement asked for during a jump, resumes it in the
 * right lower state from the role's present position. Each case puts the machine in Jump, fills
 * the pending request and calls Change2LowerState with the two water flags. The log then shows
 * which state was left and entered, and the request itself shows what was rewritten.
 */
using System.Numerics;
using Client.CombatSys;
using Client.Message;
using Client.Roles;
using EPre = Client.CombatSys.tagPreState.EPreState;

namespace Client.Tests.Combat;

/// <summary>The pending movement replayed when a jump, fall or slide ends.</summary>
public sealed class PreStateTests : ClientTest
{
    /// <summary>
    /// The columns are the pending kind, swim, onWater and the resulting state. onWater wins over
    /// swim, and even without swim it gives KeyboardWaterWalk; Pursue ignores both.
    /// </summary>
    public static TheoryData<EPre, bool, bool, ELowerState> Replays => new()
    {
        { EPre.EState_MouseMove, false, false, ELowerState.MouseMove },
        { EPre.EState_MouseMove, true, false, ELowerState.MouseSwim },
        { EPre.EState_MouseMove, true, true, ELowerState.MouseWaterWalk },
        { EPre.EState_KeyboardMove, false, false, ELowerState.KeyboardMove },
        { EPre.EState_KeyboardMove, true, false, ELowerState.KeyboardSwim },
        { EPre.EState_KeyboardMove, true, true, ELowerState.KeyboardWaterWalk },
        { EPre.EState_KeyboardMove, false, true, ELowerState.KeyboardWaterWalk },
        { EPre.EState_Pursue, true, true, ELowerState.Pursue },
        { EPre.EState_Pursue, false, false, ELowerState.Pursue },
    };

    [Theory]
    [MemberData(nameof(Replays))]
    public void The_pending_request_resumes_in_the_state_the_ground_asks_for_from_where_the_role_is(EPre pending, bool swim, bool onWater, ELowerState expected)
    {
        var log = new FsmLog();
        var lp = new LocalPlayer { Position = new Vector3(4, 1, 9) };
        var fsm = new FSM_LP(lp);
        fsm.Initialize();
        var target = new LowerProbe(log, "Target");
        target.SetFSM(fsm);
        // Only the expected slot and Jump hold probes, so a replay into another state would leave
        // no "Target.Active(evt)" in the log.
        fsm.m_lowerStates[expected] = target;
        fsm.m_lowerStates[ELowerState.Jump] = new LowerProbe(log, "Jump");
        fsm.Change2LowerState(ELowerState.Jump, new tagJumpEvent(), null);
        log.Take();

        // The slot holds the asker's own event; the replay moves its start and keeps the rest.
        var mouse = new tagMouseMoveEvent { start = Vector3.Zero, end = new Vector3(20, 0, 20) };
        var pre = new tagPreState { state = pending, mouseMove = mouse };
        pre.keyboardMove.dir = EWalkDir.EWalkDir_Left;
        pre.Change2LowerState(fsm, lp, swim, onWater);

        Assert.Equal(["Jump.OnExit", "Target.Active(evt)"], log.Take());
        Assert.Equal(expected, fsm.ActiveLowerState);
        Assert.True(pre.IsMoving());
        // Each kind has its own slot, so the start is read from the one that was pending; it must
        // have become (4, 1, 9).
        var start = pending switch { EPre.EState_MouseMove => pre.mouseMove.start, EPre.EState_KeyboardMove => pre.keyboardMove.start, _ => pre.pursue.start };
        Assert.Equal(lp.Position, start);
        // In every row, the mouse slot keeps the same object with its end untouched.
        Assert.Same(mouse, pre.mouseMove);
        Assert.Equal(new Vector3(20, 0, 20), mouse.end);
    }

    [Fact]
    public void Nothing_pending_changes_nothing()
    {
        var lp = new LocalPlayer();
        var fsm = new FSM_LP(lp);
        fsm.Initialize();
        fsm.Change2LowerState(ELowerState.Jump, new tagJumpEvent(), null);
        var pre = new tagPreState();
        Assert.False(pre.IsMoving());
        // Both water flags are on, to show that they start no movement by themselves.
        pre.Change2LowerState(fsm, lp, true, true);
        Assert.Equal(ELowerState.Jump, fsm.ActiveLowerState);
    }
}
