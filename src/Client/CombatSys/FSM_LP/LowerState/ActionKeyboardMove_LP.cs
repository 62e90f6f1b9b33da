using System.Numerics;
using Client.Common;
using Client.Message;
using Client.Roles;
using Engine.Scene3D;
using static Client.CombatSys.LowerStateSupport;

namespace Client.CombatSys;

/// <summary>
/// A walk in one of eight directions relative to the camera while the keys are held: every frame
/// the walk is announced again from where the role stands, towards a point half a unit ahead, and
/// the role's agent is sent there so the role moves along the announced line.
/// </summary>
public sealed class ActionKeyboardMove_LP
{
    public enum EResult
    {
        ER_Unknow = 0,
        ER_Stand = 1,
        ER_Drop = 2,
        ER_Slide = 3,
        ER_Swim = 4,
        ER_OnWater = 5,
    }

    public const float StepAhead = 0.5f;
    /// <summary>How far ahead the agent is aimed: far enough that it never brakes for the point while the keys are held.</summary>
    public const float AgentLead = 2f;

    public EWalkDir m_moveDir;
    public bool m_changeMoveDir;
    public Vector3 m_moveVec;
    public int m_lastPlayeEffectTime;
    public bool m_bBlocking;
    public bool m_bClosed = true;
    public EResult m_result;

    public bool IsClosed() => m_bClosed;
    public EResult GetResult() => m_result;
    public EWalkDir GetMoveDir() => m_moveDir;
    public Vector3 GetMoveVec() => m_moveVec;
    public bool IsBlocking() => m_bBlocking;

    public static Vector3 CalcMoveEnd(EWalkDir dir, float cameraYaw, Vector3 start) =>
        start + StepAhead * CombatSysUtil.Instance.CalcKeyMoveDir(dir, cameraYaw);

    public void Active(Vector3 start, EWalkDir dir, LocalPlayer pRole, bool bCanPlayAni, bool bCanSetYaw)
    {
        m_result = EResult.ER_Unknow;
        m_bBlocking = false;
        m_bClosed = false;
        m_moveDir = dir;
        var end = CalcMoveEnd(dir, CameraYaw(), start);
        m_moveVec = UnitOrZero(start, end);
        SendCmd(pRole, start, end);
        if (bCanPlayAni && pRole.m_FSM is { } fsm) PlayMoveTrack(pRole, fsm, pRole.GetMoveSpeed());
        pRole.m_moveYaw = Tools.CalcYaw(m_moveVec);
        if (bCanSetYaw) pRole.SetYaw(pRole.m_moveYaw);
        // The agent carries the role along the announced line (it keeps to the walkable ground).
        var lead = Lead(start, m_moveVec);
        if (Tools.DistanceXZ(lead, start) < MinLead) pRole.m_pAvatarNode.StopNav();
        else pRole.m_pAvatarNode.StartNav(lead);
        pRole.TargetPosition = lead;
    }

    /// <summary>Closer than this the walk holds still: the role stands against the wall.</summary>
    public const float MinLead = 0.05f;
    /// <summary>Within this of a wall ahead the walk turns along it; farther, it goes up to it.</summary>
    public const float WallReach = 0.3f;

    /// <summary>
    /// Where the agent is aimed: straight ahead while the way is free; at a wall, along it (the part of
    /// the walk that does not go into it), as far as the ground goes. Never a point behind the wall,
    /// which the agent would walk round to, one way one frame and the other the next.
    /// </summary>
    public static Vector3 Lead(Vector3 start, Vector3 dir)
    {
        var ahead = start + AgentLead * dir;
        if (!NavMeshWorld.Raycast(start, ahead, out var hit)) return ahead;
        if (hit.Distance > WallReach) return hit.Position;
        var n = hit.Normal with { Y = 0 };
        if (n.LengthSquared() < 1e-6f) return hit.Position;
        n = Vector3.Normalize(n);
        var along = dir - Vector3.Dot(dir, n) * n;
        along.Y = 0;
        if (along.LengthSquared() < 0.01f) return hit.Position;
        var slide = start + AgentLead * Vector3.Normalize(along);
        return NavMeshWorld.Raycast(start, slide, out var stop) ? stop.Position : slide;
    }

    public void Update(LocalPlayer pRole, bool bCanPlayAni, bool bCanSetYaw)
    {
        if (m_bClosed || m_bBlocking) return;
        pRole.SynMatrix();
        var pos = pRole.Position;
        PlayFootSounds(pRole, pos);
        Active(pos, m_moveDir, pRole, bCanPlayAni, bCanSetYaw);
    }

    public void Stop(LocalPlayer pRole)
    {
        if (m_bClosed) return;
        m_bClosed = true;
        m_result = EResult.ER_Stand;
        // The role stands where the stop is announced: a braking agent would carry the model a unit
        // or two past the place the server keeps.
        pRole.SynMatrix();
        pRole.m_pAvatarNode.StopNav();
        pRole.SetPos(pRole.Position, true);
        if (!m_bBlocking) SendStop(pRole.Position);
    }

    public void ReplayAni(LocalPlayer pRole)
    {
        if (!m_bClosed && pRole.m_FSM is { } fsm) PlayMoveTrack(pRole, fsm, pRole.GetMoveSpeed());
    }

    public void SendCmd(LocalPlayer pRole, Vector3 start, Vector3 end) => SendKeyboardWalk(start, end);
    public void SendDir() { }
    public void PlaySprayEffect() => m_lastPlayeEffectTime = Tools.RunTicks;
}
