using System.Numerics;
using Client.Common;
using Client.Roles;
using static Client.CombatSys.LowerStateSupport;

namespace Client.CombatSys;

/// <summary>
/// A slide down a slope. Nothing moves the role down the slope, so the slide ends after a fixed
/// time, put on the ground under the role, and the role stands.
/// </summary>
public sealed class ActionSlide_LP
{
    public enum EResult { ER_Unknow = 0, ER_Stand = 1, ER_OnWater = 2, ER_Swim = 3 }

    public const string SlideTrack = "jmp2";
    public const int AniDelayMs = 1000;
    /// <summary>A slide ends this long after it began.</summary>
    public const int TimeoutMs = 2000;

    public bool m_bClosed = true;
    public EResult m_result = EResult.ER_Unknow;
    public int m_startSlideTime;
    public bool m_bPlayAni;

    public void Active(Vector3 start, LocalPlayer pRole)
    {
        m_bClosed = false;
        m_result = EResult.ER_Unknow;
        AirMoveSupport.SendSlide(start);
        m_startSlideTime = Tools.RunTicks;
        m_bPlayAni = false;
    }

    public void Update(LocalPlayer pRole, bool bCanPlayAni)
    {
        if (m_bClosed) return;
        int elapsed = Tools.RunTicks - m_startSlideTime;
        if (elapsed >= AniDelayMs && !m_bPlayAni)
        {
            m_bPlayAni = true;
            if (bCanPlayAni) Play(pRole, EAniType.EAT_Slide, EAniPart.EAP_Lower, SlideTrack);
        }
        if (elapsed < TimeoutMs) return;
        AirMoveSupport.PutOnGround(pRole);
        m_bClosed = true;
        m_result = EResult.ER_Stand;
    }

    public bool IsClosed() => m_bClosed;
    public EResult GetResult() => m_result;

    public void ReplayAni(LocalPlayer pRole)
    {
        if (m_bClosed || Tools.RunTicks - m_startSlideTime < AniDelayMs) return;
        Play(pRole, EAniType.EAT_Slide, EAniPart.EAP_Lower, SlideTrack);
        m_bPlayAni = true;
    }
}
