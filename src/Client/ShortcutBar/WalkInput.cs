using Client.Frames;
using Client.Message;
using Client.Roles;
using Engine.Inputs;
using Engine.UI;
using Input = Engine.Inputs.Input;

namespace Client.ShortcutBar;

/// <summary>
/// Turns the player's walking keys into requests to the local player (ground picks and move
/// requests go through the combat input layer): the
/// direction keys (W A S D or the arrows, two at once for the diagonals) a keyboard walk that
/// stops when every key is up; another combination turns the walk. Typing into a text box never walks,
/// nor do the keys while the system menu or a modal box is open (a walk under way stops).
/// </summary>
public sealed class WalkInput
{
    private bool m_bKeyWalking;
    private EWalkDir m_keyDir;
    // A stop carries nothing, so one serves every stop; a start is filled again for each walk (the
    // walking states and a pending jump copy it, none keeps it).
    private static readonly tagStopKeyboardMoveEvent s_stop = new();
    private readonly tagKeyboardMoveEvent m_start = new();

    // Ground picks and move requests of other windows are the combat input layer's.
    public void Initialize() { }

    public void Destroy() => m_bKeyWalking = false;

    private static bool CanMove(LocalPlayer lp) => CombatSys.CombatActionChecker.Instance.IfCanMove();

    /// <summary>Whether the keys belong to something other than walking this frame.</summary>
    private static bool KeysTaken() =>
        UICamera.InputHasFocus || UICamera.ModalObject is not null
        || GameFrameMgr.Instance.GetFrame(GameFrameType.SysOptionMenuFrame) is not null;

    /// <summary>The walking direction of the held keys; null when none (or opposite keys cancel out).</summary>
    public static EWalkDir? HeldDirection(Func<KeyCode, bool> held)
    {
        int x = (held(KeyCode.D) || held(KeyCode.RightArrow) ? 1 : 0) - (held(KeyCode.A) || held(KeyCode.LeftArrow) ? 1 : 0);
        int z = (held(KeyCode.W) || held(KeyCode.UpArrow) ? 1 : 0) - (held(KeyCode.S) || held(KeyCode.DownArrow) ? 1 : 0);
        return (x, z) switch
        {
            (0, 1) => EWalkDir.EWalkDir_Front,
            (0, -1) => EWalkDir.EWalkDir_Back,
            (-1, 0) => EWalkDir.EWalkDir_Left,
            (1, 0) => EWalkDir.EWalkDir_Right,
            (-1, 1) => EWalkDir.EWalkDir_LeftFront,
            (-1, -1) => EWalkDir.EWalkDir_LeftBack,
            (1, 1) => EWalkDir.EWalkDir_RightFront,
            (1, -1) => EWalkDir.EWalkDir_RightBack,
            _ => null,
        };
    }

    /// <summary>
    /// Once a frame: a held direction starts a keyboard walk, letting go of every key ends it. The walk
    /// itself keeps its direction, so another combination (a second key for a diagonal) ends the walk
    /// and starts one the new way.
    /// </summary>
    public void Update()
    {
        if (RoleMgr.Instance.LocalPlayer is not { } lp) return;
        var dir = KeysTaken() ? null : HeldDirection(Input.GetKey);
        bool walking = lp.m_FSM?.ActiveLowerState == CombatSys.ELowerState.KeyboardMove;
        if (dir is { } d)
        {
            if (walking && d == m_keyDir) return;
            if (walking) lp.OnGameEvent(s_stop);
            if (!CanMove(lp)) return;
            m_bKeyWalking = true;
            m_keyDir = d;
            m_start.start = lp.Position;
            m_start.dir = d;
            lp.OnGameEvent(m_start);
        }
        else if (m_bKeyWalking)
        {
            m_bKeyWalking = false;
            lp.OnGameEvent(s_stop);
        }
    }
}
