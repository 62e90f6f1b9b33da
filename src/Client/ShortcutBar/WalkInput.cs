using Client.Message;
using Client.Roles;
using Engine.Input;
using Engine.UI;
using Input = Engine.Input.Input;

namespace Client.Frames;

/// <summary>
/// Turns the player's walking input into requests to the local player: a ground pick (the
/// joystick's point ahead, or a window's move request) becomes a walk to the point, and the
/// direction keys (W A S D or the arrows, two at once for the diagonals) a keyboard walk that
/// stops when every key is up; another combination turns the walk. Typing into a text box never walks.
/// </summary>
public sealed class WalkInput
{
    private bool m_bKeyWalking;
    private EWalkDir m_keyDir;

    public void Initialize()
    {
        TGameMessage.AddListener<tagScenePickEvent>(GameEventType.ScenePickEvent, OnScenePick);
        TGameMessage.AddListener<tagMouseMoveEvent>(GameEventType.MouseMoveEvent, OnMouseMove);
    }

    public void Destroy()
    {
        TGameMessage.RemoveListener<tagScenePickEvent>(GameEventType.ScenePickEvent, OnScenePick);
        TGameMessage.RemoveListener<tagMouseMoveEvent>(GameEventType.MouseMoveEvent, OnMouseMove);
        m_bKeyWalking = false;
    }

    private static bool CanMove(LocalPlayer lp) => CombatSys.CombatActionChecker.Instance.IfCanMove();

    private static void OnScenePick(tagScenePickEvent e)
    {
        if (RoleMgr.Instance.LocalPlayer is not { } lp || !CanMove(lp)) return;
        lp.OnGameEvent(new tagMouseMoveEvent { start = lp.Position, end = e.vPickPos, bUserCtrl = true });
    }

    private static void OnMouseMove(tagMouseMoveEvent e)
    {
        if (RoleMgr.Instance.LocalPlayer is { } lp && CanMove(lp)) lp.OnGameEvent(e);
    }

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
        var dir = UICamera.InputHasFocus ? null : HeldDirection(Input.GetKey);
        bool walking = lp.m_FSM?.ActiveLowerState == CombatSys.ELowerState.KeyboardMove;
        if (dir is { } d)
        {
            if (walking && d == m_keyDir) return;
            if (walking) lp.OnGameEvent(new tagStopKeyboardMoveEvent());
            if (!CanMove(lp)) return;
            m_bKeyWalking = true;
            m_keyDir = d;
            lp.OnGameEvent(new tagKeyboardMoveEvent { start = lp.Position, dir = d });
        }
        else if (m_bKeyWalking)
        {
            m_bKeyWalking = false;
            lp.OnGameEvent(new tagStopKeyboardMoveEvent());
        }
    }
}
