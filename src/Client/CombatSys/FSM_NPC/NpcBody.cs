using System.Numerics;
using Client.Common;
using Client.Roles;
using Engine.Scene;
using Engine.Scene3D;

namespace Client.CombatSys;

/// <summary>Where a creature's navigation stands: arrived, or its agent still has a way to go.</summary>
public enum ENavResult
{
    ENR_Arrive = 1,
    ENR_ToBeContinued = 12,
}

/// <summary>
/// What the creature state machines do to the creature's model: tracks, navigation agent, collider
/// and sounds. The machines speak only through this, so they run the same on a model, on a creature
/// without one and on a recording stand-in in the tests.
/// </summary>
public interface INpcBody
{
    void PlayTrack(string szTrackName, bool bReplay, float speed);
    bool IsTrackEnd(string szTrackName);
    /// <summary>The model has a clip of that name.</summary>
    bool GetAniCtrl(string szTrackName);

    void StartNav(Vector3 pos);
    void StopNav();
    void NavAgentSpeed(float speed);
    void SetMoveDirState(bool val);
    bool IsActiveNav();
    bool IsNavArrive();
    ENavResult GetFindRoadState();
    /// <summary>Copies the model's place and turn into the role.</summary>
    void SynPos();
    /// <summary>Moves the model to the role's place.</summary>
    void SynPos2();
    void DetachCollider();
    /// <summary>The per-frame step of the body, before the active state's.</summary>
    void Tick();

    void PlayRoleDeadSound();
    void PlayMonsterNormalSound();
    void PlayMonsterRoarSound();
    void PlayMonsterHowlSound();
    /// <summary>The thud of a body hitting the ground.</summary>
    void PlayFallSound();
}

/// <summary>
/// The body of a creature in the scene: its model's animator, navigation agent and collider. A
/// creature whose agent cannot walk (no model or agent yet, no navigation mesh under it) still goes
/// where the server sends it, in a straight line at the agent's speed.
/// </summary>
public sealed class NpcBody : INpcBody
{
    private readonly NPC m_npc;
    private string m_curTrack = "";
    private bool m_walking;
    private Vector3 m_dest;
    private float m_speed = 3.5f;

    public NpcBody(NPC npc) => m_npc = npc;

    // The model's parts, looked up again only when the model changes.
    private GameObject? m_model;
    private Animator? m_animator;
    private NavMeshAgent? m_agent;

    private void Look()
    {
        var so = m_npc.SceneNode;
        if (ReferenceEquals(so, m_model) && (m_agent is not null || so is null || so.GetComponent<NavMeshAgent>() is null)) return;
        m_model = so;
        m_animator = so?.GetComponentInChildren<Animator>(true);
        m_agent = so?.GetComponent<NavMeshAgent>();
    }

    private Animator? Animator { get { Look(); return m_animator; } }
    private NavMeshAgent? Agent { get { Look(); return m_agent; } }

    public void PlayTrack(string szTrackName, bool bReplay, float speed)
    {
        var ani = Animator;
        if (ani is null || !ani.HasController) return;
        if (!bReplay && szTrackName == m_curTrack) return;
        m_curTrack = szTrackName;
        ani.Speed = speed;
        ani.CrossFade(szTrackName, 0.1f);
    }

    public bool IsTrackEnd(string szTrackName)
    {
        var ani = Animator;
        if (ani is null || !ani.HasController || !ani.IsActiveAndEnabled) return true;
        var cur = ani.GetCurrentStateInfo();
        if (cur.IsName(szTrackName) && cur.NormalizedTime >= 1f && !cur.Loop) return true;
        ani.Evaluate(0f);
        return cur.Loop && cur.NormalizedTime > 0.2f && !ani.GetNextStateInfo().IsName(szTrackName);
    }

    public bool GetAniCtrl(string szTrackName) => Animator?.HasState(szTrackName) ?? false;

    private NavMeshAgent? ActiveAgent()
    {
        var agent = Agent;
        if (agent is null) return null;
        var so = m_npc.SceneNode;
        if (!agent.IsOnNavMesh && so is not null) agent.Warp(so.Transform.Position);
        return so is not null && so.ActiveInHierarchy && agent.IsOnNavMesh ? agent : null;
    }

    public void StartNav(Vector3 pos)
    {
        if (ActiveAgent() is { } agent)
        {
            m_walking = false;
            agent.IsStopped = false;
            agent.SetDestination(pos);
            return;
        }
        m_walking = true;
        m_dest = pos;
    }

    public void StopNav()
    {
        m_walking = false;
        if (ActiveAgent() is { } agent) agent.IsStopped = true;
    }

    public void NavAgentSpeed(float speed)
    {
        // A bad speed from the server (zero distance over zero speed) must not throw the creature away.
        if (!float.IsFinite(speed) || speed < 0f) speed = 0f;
        m_speed = speed + 0.5f;
        if (Agent is { } agent) agent.Speed = m_speed;
    }

    public void SetMoveDirState(bool val)
    {
        if (Agent is { } agent) agent.UpdateRotation = val;
    }

    public bool IsActiveNav() => m_walking || ActiveAgent() is not null;

    public bool IsNavArrive() => ActiveAgent() is { } agent
        ? !agent.PathPending && agent.RemainingDistance < agent.StoppingDistance
        : !m_walking || m_npc.Position == m_dest;

    public ENavResult GetFindRoadState()
    {
        var next = m_walking ? m_npc.Position : ActiveAgent()?.NextPosition ?? m_npc.TargetPosition;
        var d = Vector3.Abs(next - m_npc.TargetPosition);
        return d.X <= 0.05f && d.Y <= 0.05f && d.Z <= 0.05f ? ENavResult.ENR_Arrive : ENavResult.ENR_ToBeContinued;
    }

    public void Tick()
    {
        if (!m_walking) return;
        var to = m_dest - m_npc.Position;
        float step = m_speed * Tools.DeltaTime, left = to.Length();
        // Within the arrival distance it lands on the point, so the stop finds it there.
        if (left <= step + 0.05f)
        {
            m_npc.SetPos(m_dest, false);
            m_walking = false;
            return;
        }
        m_npc.SetPos(m_npc.Position + to / left * step, false);
        m_npc.SetYaw(Tools.CalcYaw(to));
    }

    public void SynPos()
    {
        if (m_walking || ActiveAgent() is null || m_npc.SceneNode is not { } so) return;
        m_npc.Position = so.Transform.Position;
        m_npc.Rotation = so.Transform.LocalRotation;
    }

    public void SynPos2()
    {
        if (m_npc.SceneNode is { } so) so.Transform.Position = m_npc.Position;
    }

    public void DetachCollider()
    {
        var so = m_npc.SceneNode;
        if (so is null) return;
        if (Agent is { } agent) { agent.Radius = 0f; agent.Enabled = false; }
        foreach (var c in so.GetComponentsInChildren<Collider>(true)) c.Enabled = false;
        foreach (var ps in so.GetComponentsInChildren<ParticleSystem>(true))
            if (ps.Loop && ps.IsPlaying) { ps.Stop(); ps.Clear(); }
    }

    private void Sound(Func<Data.tagCreatureProto, string> pick)
    {
        if (m_npc.Proto is { } proto && pick(proto) is { Length: > 0 } name) m_npc.Play3DSound(name, 1f);
    }

    public void PlayRoleDeadSound() => Sound(p => p.szDeadSound);
    public void PlayMonsterNormalSound() => Sound(p => p.szNormalSound);
    public void PlayMonsterRoarSound() => Sound(p => p.szRoarSound);
    public void PlayMonsterHowlSound() => Sound(p => p.szHowlSound);

    public void PlayFallSound() => CombatSysUtil.Instance.PlayFallSound(m_npc.Position);
}
