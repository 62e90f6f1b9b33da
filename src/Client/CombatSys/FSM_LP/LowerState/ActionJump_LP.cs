using System.Numerics;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>A jump: it has no motion of its own and stays closed, so the jump ends at its first update.</summary>
public sealed class ActionJump_LP
{
    public enum EStep { EStep_StartJump = 0, EStep_Jumpping = 1, EStep_Land = 2, EStep_Closed = 3 }
    public enum EResult { ER_Unknow = 0, ER_Slide = 1, ER_VDrop = 2, ER_Swim = 3, ER_OnWater = 4, ER_Land = 5 }

    public EStep m_step = EStep.EStep_Closed;
    public EResult m_result = EResult.ER_Unknow;
    public bool m_bPlayInEffect;

    public void Active(Vector3 start, Vector3 dir, bool bOriginJump, LocalPlayer pRole) { }
    public void Update(LocalPlayer pRole) { }
    public bool IsClosed() => m_step == EStep.EStep_Closed;
    public bool IsLanding() => m_step == EStep.EStep_Land;
    public EResult GetResult() => m_result;
    public void ReplayAni(LocalPlayer pRole) { }
}
