using System.Numerics;
using Client.Common;
using Client.Roles;
using Engine.Scene3D;
using static Client.CombatSys.LowerStateSupport;

namespace Client.CombatSys;

/// <summary>
/// One walk to a ground point on the navigation mesh: the agent is sent there, the server hears
/// the facing once and the role's position every frame, and the walk closes on arrival (or when
/// its owner stops it). A click beyond the walkable edge walks to the edge instead.
/// </summary>
public sealed class ActionMouseMove_LP
{
    public enum EResult
    {
        ER_Unknow = 0,
        ER_Arrive = 1,
        ER_Slide = 2,
        ER_Drop = 3,
        ER_Swim = 4,
        ER_OnWater = 5,
        ER_CannotArrive = 6,
    }

    /// <summary>Clicks this far or farther get no edge check: the agent is sent straight there.</summary>
    public const float EdgeCheckRange = 85f;

    public Vector3 m_moveEnd;
    public bool m_bClosed = true;
    public EResult m_result;
    public float m_validDist;
    public bool m_bNeedSendStopCmd;
    public int m_lastPlayeEffectTime = Tools.RunTicks;
    private FSM_LP? m_fsm;
    private readonly NavMeshPath m_path = new();

    public bool IsClosed() => m_bClosed;
    public EResult GetResult() => m_result;

    public bool Active(Vector3 start, Vector3 end, float validDist, LocalPlayer pRole, bool bCanPlayAni, bool bCanSetYaw, bool bNeedSendStopCmd)
    {
        m_fsm = pRole.m_FSM;
        m_bClosed = false;
        m_result = EResult.ER_Unknow;
        m_validDist = validDist;
        m_bNeedSendStopCmd = bNeedSendStopCmd && validDist > 0;
        if (validDist < 0.05f && IsStopNavByCheckTerrainEdge(pRole, ref end)) return false;
        m_moveEnd = end;
        if (validDist > 0 && Tools.DistanceXZ(pRole.Position, m_moveEnd) <= m_validDist)
        {
            m_bClosed = true;
            m_result = EResult.ER_Arrive;
            pRole.m_pAvatarNode.StopNav();
            return false;
        }
        pRole.m_pAvatarNode.StartNav(m_moveEnd);
        pRole.TargetPosition = m_moveEnd;
        if (bCanPlayAni || pRole.m_pAvatarNode.NavAgent is { IsStopped: false }) PlayMove(pRole);
        if (bCanSetYaw)
        {
            var dir = UnitOrZero(start, m_moveEnd);
            pRole.m_moveYaw = Tools.CalcYaw(dir);
            SendDIRCmd(dir);
        }
        return true;
    }

    private void PlayMove(LocalPlayer pRole)
    {
        if (m_fsm is { } fsm) PlayMoveTrack(pRole, fsm, pRole.GetMoveSpeed());
    }

    /// <summary>
    /// For a click beyond the walkable area, moves the end to the reachable point along the way;
    /// true when the role already stands there (nothing to walk).
    /// </summary>
    public bool IsStopNavByCheckTerrainEdge(LocalPlayer pRole, ref Vector3 end)
    {
        var pos = pRole.Position;
        if (Vector3.Distance(pos, end) >= EdgeCheckRange) return false;
        if (!NavMeshWorld.Raycast(pos, end, out var hit, 1)) return false;
        var agent = pRole.m_pAvatarNode.NavAgent;
        if (agent is null) return false;
        if (NavMeshWorld.CalculatePath(hit.Position, end, -1, m_path) && m_path.Corners.Count > 0)
        {
            var last = m_path.Corners[^1];
            if (Tools.DistanceXZ(last, end) <= 0.5f || !agent.CalculatePath(last, m_path)) return false;
        }
        else if (!agent.CalculatePath(hit.Position, m_path)) return false;
        if (m_path.Corners.Count == 0) return false;
        end = m_path.Corners[^1];
        return Tools.DistanceXZ(end, pos) < 0.5f;
    }

    public void Update(LocalPlayer pRole, bool bCanPlayAni, bool bCanSetYaw)
    {
        if (m_bClosed) return;
        pRole.SynMatrix();
        var pos = pRole.Position;
        SendMoveCmd(pos, pos);
        PlayFootSounds(pRole, pos);
        if (m_validDist > 0 && Tools.DistanceXZ(pos, m_moveEnd) <= m_validDist) { Arrive(pRole); return; }
        var agent = pRole.m_pAvatarNode.NavAgent;
        if (agent is null) return;
        float arrival = agent.StoppingDistance;
        if (Tools.DistanceXZ(m_moveEnd, pos) <= 5f
            && Physics.Raycast(new Vector3(m_moveEnd.X, 100f, m_moveEnd.Z), -Vector3.UnitY, out var hit, 150f, Physics.DefaultRaycastLayers)
            && RoleOf(hit) is { } role)
            arrival += role.Radius + 0.1f;
        if ((!agent.PathPending && agent.RemainingDistance < arrival) || pRole.GetFindRoadState() == ENavResult.ENR_Arrive) Arrive(pRole);
    }

    private static Role? RoleOf(in RaycastHit hit)
    {
        for (var t = hit.Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<RuntimeRoleData>() is { } d) return RoleMgr.Instance.FindRole(d.ID, false, false);
        return null;
    }

    private void Arrive(LocalPlayer pRole)
    {
        Stop(pRole);
        m_result = EResult.ER_Arrive;
    }

    public void Stop(LocalPlayer pRole)
    {
        if (m_bClosed) return;
        m_bClosed = true;
        if (m_bNeedSendStopCmd) SendStopCmd(pRole);
        pRole.m_pAvatarNode.StopNav();
    }

    /// <summary>Ends the walk where the role stands without a command (its owner has sent what it needs).</summary>
    public void Close(LocalPlayer pRole)
    {
        if (m_bClosed) return;
        m_bClosed = true;
        m_result = EResult.ER_Arrive;
        pRole.m_pAvatarNode.StopNav();
    }

    public void ReplayAni(LocalPlayer pRole)
    {
        if (!m_bClosed) PlayMove(pRole);
    }

    public void SendMoveCmd(Vector3 start, Vector3 end) => SendMouseWalk(start, end);
    public void SendDIRCmd(Vector3 dir) => SendTurn(dir);
    public void SendStopCmd(Role pRole) => SendStop(pRole.Position);
    public void PlaySprayEffect() { }
}
