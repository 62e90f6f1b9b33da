using System.Numerics;
using Client.CombatSys;
using Client.Data;
using Client.Effect;
using Client.Login;
using Client.Message;
using Client.Roles;
using Client.Tests.Resource;
using Engine.Backend;
using Engine.Core;
using Engine.Scene;
using Engine.Scene3D;
using Content = ContentBuilder.Models;
using EPre = Client.CombatSys.tagPreState.EPreState;

namespace Client.Tests.Water;

/// <summary>
/// The local player's jumps, falls, slides and water states on the real machine (a player without a
/// model, on the fake clock), with catching states where a resumed movement lands.
/// </summary>
public sealed class AirAndWaterStatesTests : ClientTest, IDisposable
{
    private readonly TempData _data = new();
    private readonly EngineHost _host;
    private readonly FakeClock _clock;
    private readonly LocalPlayer _lp = new();
    /// <summary>
    /// The machine and the player refer to each other: the machine takes the player when built, and
    /// the constructor then stores the machine in the player. Each test starts from standing.
    /// </summary>
    private readonly FSM_LP _fsm;

    /// <summary>A lower state that only keeps the event it was entered with.</summary>
    private sealed class Catch : LowerState_LP
    {
        public tagGameEvent? Got;
        /// <summary>
        /// Keeps the event and does nothing else, so the player's position stays as the previous
        /// state left it. Got stays null until the state is entered with an event.
        /// </summary>
        public override void Active(tagGameEvent? pEvent, LocalPlayer pRole, tagPreState? pPreState) => Got = pEvent;
    }

    public AirAndWaterStatesTests()
    {
        _host = EngineHost.CreateHeadless(out _clock, out ScriptedInput _);
        _fsm = new FSM_LP(_lp);
        _fsm.Initialize();
        _lp.m_FSM = _fsm;
        _fsm.Change2LowerState_Stand();
    }

    public void Dispose() => _data.Dispose();

    /// <summary>
    /// Turns seconds into whole frames, rounded up so that at least the asked time passes. With a
    /// 16 ms step, 0.9 s is 56.25 steps and becomes 57 frames. It advances the host only; callers
    /// update the machine afterwards.
    /// </summary>
    private void Run(double seconds) => _host.RunFrames((int)Math.Ceiling(seconds * 1000 / _clock.StepMs));

    /// <summary>
    /// Replaces the machine's own state object for this value, so call it before the transition
    /// under test. The returned object is the one the machine will enter.
    /// </summary>
    private Catch CatchIn(ELowerState state)
    {
        var c = new Catch();
        c.SetFSM(_fsm);
        _fsm.m_lowerStates[state] = c;
        return c;
    }

    /// <summary>Ground whose top is at height 1 around the origin.</summary>
    private static void Ground()
    {
        var ground = new GameObject("ground");
        ground.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        ground.Transform.Position = new Vector3(0, 0.5f, 0);
    }

    [Fact]
    public void A_jump_ends_at_its_first_update_standing_or_resuming_the_move_it_cut_short()
    {
        // With no previous state given, the jump counts as one from standing, which m_bOriginJump
        // records. The same jump with a mouse move as previous state clears the flag.
        _fsm.Change2LowerState(ELowerState.Jump, new tagJumpEvent(), null);
        Assert.True(((LowerStateJump_LP)_fsm.m_lowerStates[ELowerState.Jump]).m_bOriginJump);
        _fsm.Update();
        Assert.Equal(ELowerState.Stand, _fsm.ActiveLowerState);

        var walk = CatchIn(ELowerState.MouseMove);
        var move = new tagMouseMoveEvent { start = Vector3.Zero, end = new Vector3(20, 0, 20) };
        // The player stands away from the move's start at the origin, so the last check can tell
        // whether the start was rewritten.
        _lp.SetPos(new Vector3(3, 0, 4), true);
        _fsm.Change2LowerState(ELowerState.Jump, new tagJumpEvent(), new tagPreState { state = EPre.EState_MouseMove, mouseMove = move });
        Assert.False(((LowerStateJump_LP)_fsm.m_lowerStates[ELowerState.Jump]).m_bOriginJump);
        _fsm.Update();
        Assert.Equal(ELowerState.MouseMove, _fsm.ActiveLowerState);
        // The very same event object comes back, with its start changed from the origin to the
        // place of landing, (3, 0, 4), and its end left alone.
        Assert.Same(move, walk.Got);
        Assert.Equal((new Vector3(3, 0, 4), new Vector3(20, 0, 20)), (move.start, move.end));
    }

    /// <summary>
    /// The role starts at height 5. With ground it ends at 1, the top of the box; without ground it
    /// keeps height 5, and the last column leaves a little room above three seconds.
    /// </summary>
    public static TheoryData<ELowerState, bool, float, float> Falls => new()
    {
        // (the fall, ground under it, where the role ends up, the latest it may land in seconds)
        { ELowerState.Drop, true, 1f, 1f },
        { ELowerState.VDrop, true, 1f, 1f },
        // No ground under the role: it stays where it is and the fall ends at the time-out.
        { ELowerState.Drop, false, 5f, 3.1f },
        { ELowerState.VDrop, false, 5f, 3.1f },
    };

    [Theory]
    [MemberData(nameof(Falls))]
    public void A_fall_lands_on_the_ground_under_the_role_or_at_the_time_out_and_the_walk_asked_for_meanwhile_resumes(
        ELowerState fall, bool ground, float endY, float latest)
    {
        if (ground) Ground();
        var walk = CatchIn(ELowerState.KeyboardMove);
        _lp.SetPos(new Vector3(1, 5, 2), true);
        var key = new tagKeyboardMoveEvent { start = _lp.Position, dir = EWalkDir.EWalkDir_Left };
        if (fall == ELowerState.Drop)
        {
            // A key in the frame of a jump from standing turns the jump into a fall carrying that walk.
            _fsm.Change2LowerState(ELowerState.Jump, new tagJumpEvent { start = _lp.Position }, null);
            _fsm.OnGameEvent(key);
        }
        else
            _fsm.Change2LowerState(ELowerState.VDrop, new tagVDropEvent { start = _lp.Position },
                new tagPreState { state = EPre.EState_KeyboardMove, keyboardMove = key });
        Assert.Equal(fall, _fsm.ActiveLowerState);

        int began = Client.Common.Tools.RunTicks;
        double t = 0;
        while (_fsm.ActiveLowerState == fall && t < 10)
        {
            // The machine runs once a frame, as in the game: the fall speeds up by each frame's time.
            _host.RunFrame();
            _fsm.Update();
            t = (Client.Common.Tools.RunTicks - began) / 1000.0;
            if (ground && _fsm.ActiveLowerState == fall) Assert.InRange(_lp.Position.Y, 1f, 5f);
        }
        Assert.InRange(t, ground ? 0.1 : 2.9, latest);
        Assert.Equal(ELowerState.KeyboardMove, _fsm.ActiveLowerState);
        // The walk resumes from where the role landed (a key's walk is carried as a copy).
        var resumed = Assert.IsType<tagKeyboardMoveEvent>(walk.Got);
        Assert.Equal(new Vector3(1, endY, 2), _lp.Position);
        Assert.Equal((_lp.Position, EWalkDir.EWalkDir_Left), (resumed.start, resumed.dir));
    }

    [Fact]
    public void A_slide_plays_its_track_after_a_second_and_ends_after_two_on_the_ground_then_the_walk_resumes()
    {
        Ground();
        var walk = CatchIn(ELowerState.KeyboardMove);
        _lp.SetPos(new Vector3(0, 1.4f, 0), true);
        _fsm.Change2LowerState(ELowerState.Slide, new tagSlideEvent { start = _lp.Position }, null);
        var slide = (LowerStateSlide_LP)_fsm.m_lowerStates[ELowerState.Slide];
        // The player cannot cut a slide short, only ask for the walk that follows it.
        var key = new tagKeyboardMoveEvent { dir = EWalkDir.EWalkDir_Front };
        _fsm.OnGameEvent(key);
        Run(0.9);
        _fsm.Update();
        Assert.Equal((ELowerState.Slide, false), (_fsm.ActiveLowerState, slide.m_actSlide.m_bPlayAni));
        Run(0.2);
        _fsm.Update();
        Assert.Equal((ELowerState.Slide, true), (_fsm.ActiveLowerState, slide.m_actSlide.m_bPlayAni));
        Run(1.0);
        _fsm.Update();
        Assert.Equal(ELowerState.KeyboardMove, _fsm.ActiveLowerState);
        var resumed = Assert.IsType<tagKeyboardMoveEvent>(walk.Got);
        Assert.Equal(new Vector3(0, 1, 0), _lp.Position);
        Assert.Equal((_lp.Position, EWalkDir.EWalkDir_Front), (resumed.start, resumed.dir));
    }

    /// <summary>(the state a key's walk is handed to, the movement a jump cut short, the state that keeps the walk)</summary>
    public static TheoryData<ELowerState, EPre, ELowerState> KeyWalkKeepers => new()
    {
        { ELowerState.Stand, EPre.EState_None, ELowerState.KeyboardMove },
        { ELowerState.Float, EPre.EState_None, ELowerState.KeyboardSwim },
        { ELowerState.WaterStand, EPre.EState_None, ELowerState.KeyboardWaterWalk },
        // A jump that cut a movement short takes the walk as its pending one; a jump from standing turns into a fall carrying it.
        { ELowerState.Jump, EPre.EState_Pursue, ELowerState.Jump },
        { ELowerState.Jump, EPre.EState_None, ELowerState.Drop },
        { ELowerState.Drop, EPre.EState_None, ELowerState.Drop },
        { ELowerState.Slide, EPre.EState_None, ELowerState.Slide },
    };

    [Theory]
    [MemberData(nameof(KeyWalkKeepers))]
    public void The_walk_keys_record_filled_again_for_the_next_walk_changes_no_walk_under_way_or_pending(ELowerState from, EPre cut, ELowerState keeper)
    {
        // The walk keys fill one record again for every walk they start: a state that kept the
        // object it was handed would see its walk turn without being told.
        _lp.m_roleState = ERoleState.ERS_WaterWalk;
        _lp.SetPos(new Vector3(1, 5, 2), true);
        switch (from)
        {
            case ELowerState.Jump:
                _fsm.Change2LowerState(from, new tagJumpEvent { start = _lp.Position }, cut == EPre.EState_None ? null : new tagPreState { state = cut });
                break;
            case ELowerState.Drop: _fsm.Change2LowerState(from, new tagDropEvent { start = _lp.Position }, null); break;
            case ELowerState.Slide: _fsm.Change2LowerState(from, new tagSlideEvent { start = _lp.Position }, null); break;
            default: _fsm.Change2LowerState(from, (tagGameEvent?)null, null); break;
        }
        var keys = new tagKeyboardMoveEvent { start = new Vector3(1, 5, 2), dir = EWalkDir.EWalkDir_Left };
        _fsm.OnGameEvent(keys);
        Assert.Equal(keeper, _fsm.ActiveLowerState);
        (keys.start, keys.dir) = (new Vector3(9, 9, 9), EWalkDir.EWalkDir_RightBack);

        var kept = _fsm.m_lowerStates[keeper] switch
        {
            LowerStateKeyboardMove_LP s => s.m_event,
            LowerStateKeyboardSwim_LP s => s.m_event,
            LowerStateKeyboardWaterWalk_LP s => s.m_event,
            LowerStateJump_LP s => s.m_prestate.keyboardMove,
            LowerStateDrop_LP s => s.m_prestate.keyboardMove,
            var s => ((LowerStateSlide_LP)s).m_prestate.keyboardMove,
        };
        Assert.Equal((new Vector3(1, 5, 2), EWalkDir.EWalkDir_Left), (kept.start, kept.dir));
    }

    [Theory]
    [InlineData(ELowerState.Drop)]
    [InlineData(ELowerState.Slide)]
    public void A_stop_during_a_fall_or_slide_clears_only_the_pending_request_of_its_kind(ELowerState state)
    {
        // Reads the pending request from the state object again on each call, so it also sees the
        // one set by the second Change2LowerState.
        tagPreState Pending() => state == ELowerState.Drop
            ? ((LowerStateDrop_LP)_fsm.m_lowerStates[state]).m_prestate
            : ((LowerStateSlide_LP)_fsm.m_lowerStates[state]).m_prestate;
        tagGameEvent Start() => state == ELowerState.Drop ? new tagDropEvent() : new tagSlideEvent();

        // Each half sends the stop of the other kind first, which must leave the request alone,
        // then the matching stop, which must reset it to none. The fall or slide is entered again
        // for the second half with the kinds swapped.
        _fsm.Change2LowerState(state, Start(), new tagPreState { state = EPre.EState_Pursue });
        _fsm.OnGameEvent(new tagStopKeyboardMoveEvent());
        Assert.Equal(EPre.EState_Pursue, Pending().state);
        _fsm.OnGameEvent(new tagStopPursueEvent());
        Assert.Equal(EPre.EState_None, Pending().state);

        _fsm.Change2LowerState(state, Start(), new tagPreState { state = EPre.EState_KeyboardMove });
        _fsm.OnGameEvent(new tagStopPursueEvent());
        Assert.Equal(EPre.EState_KeyboardMove, Pending().state);
        _fsm.OnGameEvent(new tagStopKeyboardMoveEvent());
        Assert.Equal(EPre.EState_None, Pending().state);
    }

    [Fact]
    public void Floating_announces_a_stand_and_rings_the_water_until_the_player_leaves_it()
    {
        // Writes the effect assets to the temporary data folder, one bundle per group. This, the
        // detail setting and the name of the ring effect are all in place before the effect
        // manager starts.
        foreach (var bundle in Content.EffectTemplates.Assets().GroupBy(a => a.Bundle))
            _data.WriteBundle(bundle.Key, [.. bundle.Select(a => (a.Name, a.Kind, a.Bytes))]);
        GameSet.Instance.m_vecSettings[EGameSettings.EffectDetail] = 4;
        StringTable.Instance.DataList["eft_float"] = "float_ring";
        EffectMgr.Instance.Initialize();
        int stands = 0;
        // Held in a variable so that the finally block can remove the same delegate.
        CallBack<tagEnterStandStateEvent> onStand = _ => stands++;
        TGameMessage.AddListener(GameEventType.EnterStandStateEvent, onStand);
        try
        {
            _fsm.Change2LowerState_Float();
            var floating = (LowerStateFloat_LP)_fsm.m_lowerStates[ELowerState.Float];
            Assert.Equal(1, stands);
            // Copies the id while the float is active, because the state sets its own field back
            // to -1 when it ends and the ring could no longer be looked up.
            int ring = floating.m_effectID;
            Assert.True(EffectMgr.Instance.IsHaveEffect(ring), "the ring plays");
            // Moving in the water swims, and the ring stops with the float.
            _fsm.OnGameEvent(new tagKeyboardMoveEvent());
            Assert.Equal(ELowerState.KeyboardSwim, _fsm.ActiveLowerState);
            // The ring is not checked right after the state change: a frame and an update of the
            // effect manager come first, and only then must it be gone.
            _host.RunFrame();
            EffectMgr.Instance.Update();
            Assert.False(EffectMgr.Instance.IsHaveEffect(ring), "the ring stops");
            Assert.Equal(-1, floating.m_effectID);
        }
        finally
        {
            // The message hub and the effect manager are shared beyond this instance, so both are
            // cleaned up even when a check above fails.
            TGameMessage.RemoveListener(GameEventType.EnterStandStateEvent, onStand);
            EffectMgr.Instance.Destroy();
        }
    }

    public static TheoryData<ELowerState, bool, ELowerState> FlagChanges => new()
    {
        // (where the player is, whether it may now walk on water, where it goes)
        { ELowerState.WaterStand, false, ELowerState.Stand },
        { ELowerState.KeyboardWaterWalk, false, ELowerState.KeyboardMove },
        { ELowerState.MouseWaterWalk, false, ELowerState.MouseMove },
        { ELowerState.KeyboardSwim, true, ELowerState.KeyboardWaterWalk },
        { ELowerState.MouseSwim, true, ELowerState.MouseWaterWalk },
        // A change that keeps the flag as it was moves nothing.
        { ELowerState.WaterStand, true, ELowerState.WaterStand },
        { ELowerState.KeyboardSwim, false, ELowerState.KeyboardSwim },
    };

    [Theory]
    [MemberData(nameof(FlagChanges))]
    public void The_water_walk_flag_moves_the_player_between_walking_on_water_swimming_and_the_ground(ELowerState from, bool canWaterWalk, ELowerState to)
    {
        // When no move is expected the machine must keep its own state, so the catcher is a spare
        // that is never installed. Its Got stays null and the switch at the end checks nothing.
        var catcher = to == from ? new Catch() : CatchIn(to);
        // The player starts with the opposite of the flag under test. For KeyboardSwim with true,
        // the state is entered with 0, then the flag becomes ERS_WaterWalk and the event announces
        // it.
        _lp.m_roleState = canWaterWalk ? 0 : ERoleState.ERS_WaterWalk;
        _lp.SetPos(new Vector3(2, 0, 3), true);
        // The start of both moves is left at its default, so the (2, 0, 3) expected at the end can
        // come only from the player's position. The direction or the target must pass through
        // unchanged.
        tagGameEvent? start = from switch
        {
            ELowerState.KeyboardWaterWalk or ELowerState.KeyboardSwim => new tagKeyboardMoveEvent { dir = EWalkDir.EWalkDir_Right },
            ELowerState.MouseWaterWalk or ELowerState.MouseSwim => new tagMouseMoveEvent { end = new Vector3(9, 0, 9) },
            _ => null,
        };
        _fsm.Change2LowerState(from, start, null);
        _lp.m_roleState = canWaterWalk ? ERoleState.ERS_WaterWalk : 0;
        _fsm.OnGameEvent(new tagLPRoleStateChangeEvent());
        Assert.Equal(to, _fsm.ActiveLowerState);
        // Only a handed-over movement has contents to compare. A player who goes from standing on
        // water to standing on the ground matches neither case, and the state check above is the
        // whole test.
        switch (catcher.Got)
        {
            case tagKeyboardMoveEvent k:
                Assert.Equal((new Vector3(2, 0, 3), EWalkDir.EWalkDir_Right), (k.start, k.dir));
                break;
            case tagMouseMoveEvent m:
                Assert.Equal((new Vector3(2, 0, 3), new Vector3(9, 0, 9)), (m.start, m.end));
                break;
        }
    }

    [Fact]
    public void Letting_go_of_the_keys_while_swimming_stands_and_while_walking_on_water_stands_on_it()
    {
        foreach (var (state, after) in new[] { (ELowerState.KeyboardSwim, ELowerState.Stand), (ELowerState.KeyboardWaterWalk, ELowerState.WaterStand) })
        {
            _fsm.Change2LowerState(state, new tagKeyboardMoveEvent { dir = EWalkDir.EWalkDir_Front }, null);
            // Lets time pass and updates once with the key still held, to show that it is the stop
            // event, and not the passing of time, that ends the movement.
            Run(0.1);
            _fsm.Update();
            Assert.Equal(state, _fsm.ActiveLowerState);
            _fsm.OnGameEvent(new tagStopKeyboardMoveEvent());
            Assert.Equal(after, _fsm.ActiveLowerState);
        }

        // A click-to-swim has no motion of its own and floats at once; a click-to-walk on water keeps on.
        _fsm.Change2LowerState(ELowerState.MouseSwim, new tagMouseMoveEvent(), null);
        _fsm.Update();
        Assert.Equal(ELowerState.Float, _fsm.ActiveLowerState);
        _fsm.Change2LowerState(ELowerState.MouseWaterWalk, new tagMouseMoveEvent(), null);
        _fsm.Update();
        Assert.Equal(ELowerState.MouseWaterWalk, _fsm.ActiveLowerState);
    }
}
