/*
 * Repeats a walk command every frame while open: Update reads the role's position, handles its
 * foot codes and calls Active again with the stored direction. The commands and the far aim point
 * are those of the keyboard swim, while the move track is chosen by weapon, ready state and swim
 * speed. Stop closes the walk with ER_OnWater, and Update then does nothing.
 */
using System.Numerics;
using Client.Message;
using Client.Roles;
using static Client.CombatSys.LowerStateSupport;

namespace Client.CombatSys;

/// <summary>Walking on water in one of eight directions relative to the camera; the role is not turned.</summary>
public sealed class ActionKeyboardWaterWalk_LP
{
    public enum EResult { ER_Unknow = 0, ER_Ground = 1, ER_OnWater = 2, ER_Swim = 3 }

    public EWalkDir MoveDir { get; set; }
    /// <summary>End minus start, not normalised.</summary>
    public Vector3 MoveVec { get; set; }
    public bool Blocking { get; set; }
    public EResult Result { get; set; } = EResult.ER_Unknow;
    public bool m_bClosed = true;
    public int m_nFoot;

    public static Vector3 CalcMoveEnd(EWalkDir dir, float cameraYaw, Vector3 start) => ActionKeyboardSwim_LP.CalcMoveEnd(dir, cameraYaw, start);

    public void Active(Vector3 start, EWalkDir dir, LocalPlayer pRole)
    {
        Result = EResult.ER_Unknow;
        Blocking = false;
        m_bClosed = false;
        var dst = CalcMoveEnd(dir, CameraYaw(), start);
        MoveVec = dst - start;
        MoveDir = dir;
        AirMoveSupport.SendSwimWalk(start, dst);
        // Without a state machine the track is skipped, but the walk has already been announced
        // above.
        if (pRole.m_FSM is { } fsm)
            Play(pRole, EAniType.EAT_Move, EAniPart.EAP_Lower, Util.GetMoveTrackName(pRole.GetHandWeaponType(), fsm.IsReadyState(), pRole.GetSwimSpeed()));
    }

    public void Update(LocalPlayer pRole)
    {
        if (m_bClosed || Blocking) return;
        pRole.SynMatrix();
        var pos = pRole.Position;
        foreach (var code in pRole.GetMsgCodes())
        {
            // Each "foot" code counts as one step, so two in the same frame give two sounds and
            // add 2 to m_nFoot.
            if (code != "foot") continue;
            Util.PlayFootSound(pos);
            m_nFoot++;
        }
        Active(pos, MoveDir, pRole);
    }

    public void Stop(LocalPlayer pRole)
    {
        if (m_bClosed) return;
        m_bClosed = true;
        Result = EResult.ER_OnWater;
        // Cleared here and not in Active, which runs every frame and would wipe the count.
        m_nFoot = 0;
        if (!Blocking) AirMoveSupport.SendSwimStop(pRole.Position);
    }

    public bool IsClosed() => m_bClosed;
    public EResult GetResult() => Result;
}
