/*
 * Keeps a swim going by repetition: Active opens it and sends the walk command, and each Update
 * reads the role's fresh position and calls Active again with the stored direction. Stop closes
 * it, sets ER_Swim and announces the place where the role is. Update and Stop do nothing once it
 * is closed.
 */
using System.Numerics;
using Client.Common;
using Client.Message;
using Client.Roles;
using static Client.CombatSys.LowerStateSupport;

namespace Client.CombatSys;

/// <summary>Swimming in one of eight directions relative to the camera: announced again every frame from where the role is.</summary>
public sealed class ActionKeyboardSwim_LP
{
    public enum EResult { ER_Unknow = 0, ER_Swim = 1, ER_Ground = 2 }

    public const string SwimTrack = "swm2";
    public const float AimDistance = 1000f;

    public EWalkDir m_moveDir;
    public Vector3 m_moveVec;
    public int m_lastPlayeEffectTime;
    public bool m_bBlocking;
    public bool m_bClosed = true;
    public EResult m_result = EResult.ER_Unknow;

    public static Vector3 CalcMoveEnd(EWalkDir dir, float cameraYaw, Vector3 start) =>
        start + AimDistance * CombatSysUtil.Instance.CalcKeyMoveDir(dir, cameraYaw);

    public void Active(Vector3 start, EWalkDir dir, LocalPlayer pRole, bool bPlaySound)
    {
        m_result = EResult.ER_Unknow;
        m_bBlocking = false;
        m_bClosed = false;
        m_moveDir = dir;
        // The camera yaw is read anew on each call, so turning the camera while swimming bends the
        // course although m_moveDir stays the same.
        var end = CalcMoveEnd(dir, CameraYaw(), start);
        m_moveVec = UnitOrZero(start, end);
        AirMoveSupport.SendSwimWalk(start, end);
        Play(pRole, EAniType.EAT_Move, EAniPart.EAP_Lower, SwimTrack);
        pRole.SetYaw(Tools.CalcYaw(m_moveVec));
        // Update passes false here; otherwise the sound would start again every frame.
        if (bPlaySound) Util.Sound3D("swim", pRole.Position);
    }

    public void Update(LocalPlayer pRole)
    {
        if (m_bClosed || m_bBlocking) return;
        // Must come before Position is read, because that position becomes the start of the next
        // announced walk.
        pRole.SynMatrix();
        Active(pRole.Position, m_moveDir, pRole, false);
    }

    public void Stop(LocalPlayer pRole)
    {
        if (m_bClosed) return;
        m_bClosed = true;
        m_result = EResult.ER_Swim;
        // A blocked swim still closes with ER_Swim, but sends no stop command.
        if (!m_bBlocking) AirMoveSupport.SendSwimStop(pRole.Position);
    }

    public bool IsClosed() => m_bClosed;
    public EResult GetResult() => m_result;
    public Vector3 GetMoveVec() => m_moveVec;
    public void ReplayAni(LocalPlayer pRole) => Play(pRole, EAniType.EAT_Move, EAniPart.EAP_Lower, SwimTrack);
    public void PlaySprayEffect() => m_lastPlayeEffectTime = Tools.RunTicks;
}
