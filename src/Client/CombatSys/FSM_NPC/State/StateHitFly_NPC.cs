using System.Numerics;
using Client.Common;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>The creature is thrown to where the server says it lands.</summary>
public sealed class StateHitFly_NPC : State_NPC
{
    public enum ENpcHitFlyStep { EStep_Fly = 0 }

    /// <summary>The longest flight, in ms: a throw that cannot reach its end still ends.</summary>
    public const int FlyTimeOut = 1500;
    /// <summary>The flight speed in metres a second.</summary>
    public const float FlySpeed = 8f;

    private ENpcHitFlyStep m_step;
    private bool m_bCollide;
    private int m_startTime;
    private Vector3 m_dest;

    public bool Collide => m_bCollide;
    public ENpcHitFlyStep Step => m_step;

    public override void Active(tagNetCmd? pNetCmd, NPC pRole)
    {
        if (pNetCmd is not tagNS_HitFly cmd) return;
        m_bCollide = cmd.bCollide;
        m_dest = cmd.destPos;
        pRole.TargetPosition = cmd.destPos;
        m_pFSM.Body.PlayTrack("hurt", false, 1f);
        m_step = ENpcHitFlyStep.EStep_Fly;
        m_startTime = Tools.RunTicks;
        // The flight itself: waiting for a navigation that nobody starts would never end.
        m_pFSM.Body.NavAgentSpeed(FlySpeed);
        m_pFSM.Body.StartNav(cmd.destPos);
    }

    public override void Update(NPC pRole)
    {
        var body = m_pFSM.Body;
        body.SynPos();
        bool late = Tools.RunTicks - m_startTime >= FlyTimeOut;
        if (body.GetFindRoadState() == ENavResult.ENR_ToBeContinued && !late) return;
        if (late)
        {
            body.StopNav();
            pRole.SetPos(m_dest, true);
            body.SynPos2();
        }
        if (m_pFSM.m_bNSDead) m_pFSM.Change2DeadState();
        else m_pFSM.Change2IdleState();
    }

    public override void OnNetCmd(tagNetCmd pNetCmd) => m_pFSM.Change2State(pNetCmd);
}
