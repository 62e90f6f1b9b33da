/*
 * Takes a dead creature through a sequence of steps driven by Update: Drop, FallDown, Lie,
 * Fadeout, Closed. Active picks the first step, drops the rim and collider, darkens the creature
 * and may play a death effect. Each timed step compares the tick count with the start time saved
 * by the step before it, and the fade ends by freeing the role.
 */
using System.Numerics;
using Client.Common;
using Client.Data;
using Client.Effect;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>The creature falls, lies, fades out and is freed.</summary>
public sealed class StateDead_NPC : State_NPC
{
    public enum ENpcDeadStep { Drop = 0, FallDown = 1, Lie = 2, Fadeout = 3, Closed = 4 }

    public const int FallTimeOut = 1500, LieTime = 1500, FadeTime = 5000;

    private ENpcDeadStep m_step;
    private int m_startLieTime, m_startFadeTime, m_FallTime;
    private float m_alpha;

    public ENpcDeadStep Step => m_step;

    public override void Active(tagNetCmd? pNetCmd, NPC pRole)
    {
        var body = m_pFSM.Body;
        body.PlayRoleDeadSound();
        // A body without a "dead" track has nothing to play, so it skips the fall and the lying
        // and starts to fade at once.
        if (body.GetAniCtrl("dead"))
        {
            body.PlayTrack("dead", false, 1f);
            m_step = ENpcDeadStep.Drop;
        }
        else
        {
            m_startFadeTime = Tools.RunTicks;
            m_alpha = 0.9f;
            m_step = ENpcDeadStep.Fadeout;
        }
        pRole.DetachRim();
        body.DetachCollider();
        pRole.SetMulColor(0.6f, 0.6f, 0.6f);
        if (pRole.IsAttributeInited() && pRole.IsMonster && !EffectMgr.Instance.IsEffectNumFull())
        {
            float h = pRole.Height;
            EffectMgr.Instance.PlayEffect(pRole.Position, Vector3.Zero, StringTable.Instance["eft_dead"],
                new Vector3(h, h, h), EEffectScaleType.EEST_YOutOnly, "combat");
        }
    }

    public override void Update(NPC pRole)
    {
        int now = Tools.RunTicks;
        switch (m_step)
        {
            case ENpcDeadStep.Drop:
                // The fall is timed from the first Update, not from Active.
                m_FallTime = now;
                m_step = ENpcDeadStep.FallDown;
                break;
            case ENpcDeadStep.FallDown:
                foreach (var code in pRole.GetMsgCodes())
                    if (code == "fall") m_pFSM.Body.PlayFallSound();
                // The time limit moves the creature on even if the track never reports its end.
                if (m_pFSM.Body.IsTrackEnd("dead") || now - m_FallTime > FallTimeOut)
                {
                    m_startLieTime = now;
                    m_step = ENpcDeadStep.Lie;
                }
                break;
            case ENpcDeadStep.Lie:
                if (now - m_startLieTime > LieTime)
                {
                    m_startFadeTime = now;
                    m_alpha = 0.9f;
                    m_step = ENpcDeadStep.Fadeout;
                }
                break;
            case ENpcDeadStep.Fadeout:
                // The alpha falls in steps of 0.1, held between 0 and 0.9: 2500 ms into the fade
                // gives 0.5. At 3750 ms the value 0.25 rounds to the even 0.2, which meets the
                // limit below, so the role is freed then and not after the full FadeTime.
                float a = (float)Math.Clamp(Math.Round(1.0 - (now - m_startFadeTime) / (double)FadeTime, 1, MidpointRounding.ToEven), 0.0, 0.9);
                if (a != m_alpha)
                {
                    m_alpha = a;
                    pRole.SetTransparent(a);
                }
                if (a <= 0.2f)
                {
                    pRole.Free();
                    // Closed matches no case above, so later updates do nothing and Free is not
                    // called again.
                    m_step = ENpcDeadStep.Closed;
                }
                break;
        }
    }
}
