using Client.Message;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>
/// The movement a player asked for during a jump, fall or slide, replayed when that short movement
/// ends. The slots hold the askers' own event objects (not copies): the replay sees later changes
/// and writes its start point into the same object. A keyboard walk's is the walking state's own
/// record or a copy, never the walk keys' (they fill theirs again for every walk).
/// </summary>
public sealed class tagPreState
{
    public enum EPreState
    {
        EState_None = -1,
        EState_MouseMove = 0,
        EState_KeyboardMove = 1,
        EState_Pursue = 2,
    }

    public EPreState state = EPreState.EState_None;
    public tagMouseMoveEvent mouseMove = new();
    public tagKeyboardMoveEvent keyboardMove = new();
    public tagPursueEvent pursue = new();

    public bool IsMoving() => state != EPreState.EState_None;

    /// <summary>Resumes the pending movement from where the role stands now; water walking wins over swimming.</summary>
    public void Change2LowerState(FSM_LP pFSM, LocalPlayer pRole, bool bSwim, bool bOnWater)
    {
        ELowerState target;
        tagGameEvent evt;
        switch (state)
        {
            case EPreState.EState_MouseMove:
                target = bOnWater ? ELowerState.MouseWaterWalk : bSwim ? ELowerState.MouseSwim : ELowerState.MouseMove;
                mouseMove.start = pRole.Position;
                evt = mouseMove;
                break;
            case EPreState.EState_KeyboardMove:
                target = bOnWater ? ELowerState.KeyboardWaterWalk : bSwim ? ELowerState.KeyboardSwim : ELowerState.KeyboardMove;
                keyboardMove.start = pRole.Position;
                evt = keyboardMove;
                break;
            case EPreState.EState_Pursue:
                target = ELowerState.Pursue;
                pursue.start = pRole.Position;
                evt = pursue;
                break;
            default:
                return;
        }
        pFSM.Change2LowerState(target, evt, null);
    }
}
