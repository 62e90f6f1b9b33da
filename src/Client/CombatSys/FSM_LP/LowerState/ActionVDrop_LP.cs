/*
 * Runs a fall without a landing phase: Active arms it, each Update lets AirMoveSupport.FallStep
 * lower the role, and the update that lands it goes straight from the drop step to closed with
 * ER_Land.
 */
using System.Numerics;
using Client.Common;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>A straight fall: no track and no command; the role drops to the ground under it, or stops falling after a time-out.</summary>
public sealed class ActionVDrop_LP
{
    public enum EStep { EStep_Drop = 0, EStep_Land = 1, EStep_Closed = 2 }
    public enum EResult { ER_Unknow = 0, ER_Slide = 1, ER_Swim = 2, ER_OnWater = 3, ER_Land = 4 }

    public EStep m_step = EStep.EStep_Closed;
    public EResult m_result = EResult.ER_Unknow;
    public bool m_bPlayInEffect;
    public int m_startTime;
    public float m_fallSpeed;

    public void Active(Vector3 start, LocalPlayer pRole)
    {
        m_step = EStep.EStep_Drop;
        m_result = EResult.ER_Unknow;
        m_startTime = Tools.RunTicks;
        // FallStep builds the speed up across updates, so it has to start from zero for each fall.
        m_fallSpeed = 0f;
    }

    public void Update(LocalPlayer pRole)
    {
        // The step is tested first, so a closed fall never reaches FallStep and the role is not
        // moved.
        if (m_step != EStep.EStep_Drop || !AirMoveSupport.FallStep(pRole, ref m_fallSpeed, m_startTime)) return;
        m_step = EStep.EStep_Closed;
        m_result = EResult.ER_Land;
    }

    public bool IsClosed() => m_step == EStep.EStep_Closed;
    public bool IsLanding() => m_step == EStep.EStep_Land;
    public EResult GetResult() => m_result;
}
