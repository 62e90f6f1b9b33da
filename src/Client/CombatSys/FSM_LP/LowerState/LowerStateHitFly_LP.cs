/*
 * Plays out a throw ordered by the server, in two steps kept in m_step. Active stores the landing
 * point, turns the role and starts the fly track; the first Update puts the role down and starts
 * the crawl; later updates wait for the crawl track to end before asking for the stand. Both
 * IfCanChange checks answer false meanwhile.
 */
using System.Numerics;
using Client.Common;
using Client.Message;
using Client.Roles;
using static Client.CombatSys.LowerStateSupport;

namespace Client.CombatSys;

/// <summary>Thrown by a hit: the fly track, put down at the landing point, then the crawl up before standing.</summary>
public class LowerStateHitFly_LP : LowerState_LP
{
    public enum EStep
    {
        EStep_Fly = 0,
        EStep_Craw = 1,
    }

    public const string FlyTrack = "hurt", CrawTrack = "craw";

    public EStep m_step;
    public Vector3 m_destPos;

    public override void Active(tagNetCmd? pNetCmd, LocalPlayer pRole, tagPreState? pPreState)
    {
        if (pNetCmd is not tagNS_HitFly fly) return;
        m_destPos = fly.destPos;
        pRole.SetYaw(Tools.CalcYaw(fly.faceTo));
        Play(pRole, EAniType.EAT_Other, EAniPart.EAP_All, FlyTrack);
        m_step = EStep.EStep_Fly;
    }

    public override void Update(LocalPlayer pRole)
    {
        if (m_step == EStep.EStep_Fly)
        {
            pRole.SetPos(m_destPos, true);
            // The message codes are read before the crawl track is started; each "fall" among them
            // plays the sound at the landing point.
            foreach (var code in pRole.GetMsgCodes())
                if (code == "fall") Util.PlayFallSound(m_destPos);
            m_step = EStep.EStep_Craw;
            Play(pRole, EAniType.EAT_Other, EAniPart.EAP_All, CrawTrack);
        }
        // Not an else: the end of the crawl is also tested on the frame that started it.
        if (m_step == EStep.EStep_Craw && pRole.m_pAvatarNode.IsTrackEnd(EAniType.EAT_Other, CrawTrack))
            m_pFSM.Change2LowerState_Stand();
    }

    public override bool IfCanChange2UpperState(EUpperState state, tagGameEvent? pEvent) => false;
    public override bool IfCanChange2LowerState(ELowerState state, tagGameEvent? pEvent) => false;
}
