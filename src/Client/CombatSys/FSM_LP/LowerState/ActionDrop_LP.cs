/*
 * Runs a fall in two phases held in m_step: Active announces it and starts the drop, then each
 * Update lowers the role through AirMoveSupport.FallStep until that reports a landing, and waits
 * for the landing track before closing. The result stays ER_Unknow until the close, so GetResult
 * tells something only once IsClosed is true. Update does nothing in the closed step, so each new
 * fall needs its own Active.
 */
using System.Numerics;
using Client.Common;
using Client.Roles;
using static Client.CombatSys.LowerStateSupport;

namespace Client.CombatSys;

/// <summary>A fall forward: the role drops to the ground under it (or stops falling after a time-out), then the landing track plays.</summary>
public sealed class ActionDrop_LP
{
    public enum EStep { EStep_Drop = 0, EStep_Land = 1, EStep_Closed = 2 }
    public enum EResult { ER_Unknow = 0, ER_Slide = 1, ER_VDrop = 2, ER_Swim = 3, ER_OnWater = 4, ER_Land = 5 }

    public const string DropTrack = "jmp2", LandTrack = "jmp3";
    /// <summary>The landing ends at the latest this long after touching down, should its track never report its end.</summary>
    public const int LandTimeoutMs = 1500;

    public EStep m_step = EStep.EStep_Closed;
    public EResult m_result = EResult.ER_Unknow;
    public bool m_bPlayInEffect;
    public int m_startTime;
    public int m_landTime;
    public float m_fallSpeed;

    public void Active(Vector3 start, Vector3 dir, LocalPlayer pRole)
    {
        m_step = EStep.EStep_Drop;
        m_result = EResult.ER_Unknow;
        m_startTime = Tools.RunTicks;
        // FallStep adds to this speed on each update, so without the reset a fall would begin at
        // the last one's speed. With frames of 0.1 s it grows 2, 4, 6 and the role sinks 0.2, 0.4,
        // 0.6.
        m_fallSpeed = 0f;
        AirMoveSupport.SendDrop(start, dir);
        pRole.SetYaw(Tools.CalcYaw(dir));
        Play(pRole, EAniType.EAT_Drop, EAniPart.EAP_Lower, DropTrack);
        m_bPlayInEffect = false;
    }

    public void Update(LocalPlayer pRole)
    {
        if (m_step == EStep.EStep_Drop && AirMoveSupport.FallStep(pRole, ref m_fallSpeed, m_startTime))
        {
            m_step = EStep.EStep_Land;
            m_landTime = Tools.RunTicks;
            Play(pRole, EAniType.EAT_Land, EAniPart.EAP_Lower, LandTrack);
        }
        // Tested in the touch-down update as well, since it is no else branch. A fall timed out at
        // 3000 ms thus closes by about 4500 ms.
        if (m_step == EStep.EStep_Land
            && (pRole.m_pAvatarNode.IsTrackEnd(EAniType.EAT_Land, LandTrack) || Tools.RunTicks - m_landTime >= LandTimeoutMs))
        {
            m_step = EStep.EStep_Closed;
            m_result = EResult.ER_Land;
        }
    }

    public bool IsClosed() => m_step == EStep.EStep_Closed;
    public bool IsLanding() => m_step == EStep.EStep_Land;
    public EResult GetResult() => m_result;

    public void ReplayAni(LocalPlayer pRole)
    {
        if (m_step == EStep.EStep_Drop) Play(pRole, EAniType.EAT_Drop, EAniPart.EAP_Lower, DropTrack);
        else if (m_step == EStep.EStep_Land) Play(pRole, EAniType.EAT_Land, EAniPart.EAP_Lower, LandTrack);
    }
}
