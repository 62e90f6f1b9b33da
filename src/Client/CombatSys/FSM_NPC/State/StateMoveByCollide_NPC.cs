/*
 * Walks a creature to the point in a walk message by navigation. Active sets the speeds and starts
 * the walk, Update copies the position each frame and goes idle when navigation stops, arrives or
 * gives a result, and OnNetCmd lets a new message interrupt it.
 */
using System.Numerics;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>The creature walks to where the server sends it.</summary>
public sealed class StateMoveByCollide_NPC : State_NPC
{
    private NPC? m_pRole;
    private float m_speed;

    /// <summary>The walk track's speed.</summary>
    public float Speed => m_speed;

    public override void Active(tagNetCmd? pNetCmd, NPC pRole)
    {
        m_pRole = pRole;
        if (pNetCmd is not tagNS_SyncWalk cmd) return;
        pRole.TargetPosition = cmd.dstPos;
        float d = Vector3.Distance(pRole.Position, cmd.dstPos);
        if (d <= 0f)
        {
            m_pFSM.Change2IdleState();
            return;
        }
        var body = m_pFSM.Body;
        // Distance over a speed factor: 3 units at an XZSpeed of 150 give 3 / 2.25, about 1.33.
        body.NavAgentSpeed(d / (cmd.XZSpeed * 1.5f / 100f));
        // The two speeds adding up to 150 play the track at 1; a sum of 50 gives 2, and from 240
        // upwards the rate stays at its floor of 0.1.
        m_speed = 1f + MathF.Max((150f - (cmd.XZSpeed + cmd.MovieSpeed)) / 100f, -0.9f);
        body.PlayTrack("walk", false, m_speed);
        body.StartNav(cmd.dstPos);
    }

    public override void Update(NPC pRole)
    {
        var body = m_pFSM.Body;
        body.SynPos();
        var road = body.GetFindRoadState();
        if (!body.IsActiveNav())
        {
            m_pFSM.Change2IdleState();
            return;
        }
        if (road != ENavResult.ENR_ToBeContinued || body.IsNavArrive())
        {
            m_pFSM.Change2IdleState();
            body.StopNav();
        }
    }

    public override void OnNetCmd(tagNetCmd pNetCmd)
    {
        m_pFSM.Change2State(pNetCmd);
        if (pNetCmd.Command != (ushort)ServerMessage.SM_MOTION || m_pRole is null) return;
        // The attack starts from where the walk would have ended.
        m_pFSM.Body.StopNav();
        m_pRole.SetPos(m_pRole.TargetPosition, false);
        m_pFSM.Body.SynPos2();
    }
}
