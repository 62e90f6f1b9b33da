using System.Numerics;
using Client.Common;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>
/// The body of a creature in the scene: the creature's own track, navigation, collider and sound
/// operations. A creature whose agent cannot walk (no model or agent yet, no navigation mesh under
/// it) still goes where the server sends it, in a straight line at the agent's speed.
/// </summary>
public sealed class NpcBody : INpcBody
{
    private readonly NPC m_npc;
    /// <summary>Walking straight, without the agent.</summary>
    private bool m_walking;
    /// <summary>The agent walks the way.</summary>
    private bool m_navigating;
    private Vector3 m_dest;
    private float m_speed = 3.5f;

    public NpcBody(NPC npc) => m_npc = npc;

    public void PlayTrack(string szTrackName, bool bReplay, float speed) => m_npc.PlayTrack(szTrackName, bReplay, speed);

    public bool IsTrackEnd(string szTrackName) => m_npc.IsTrackEnd(szTrackName);

    public bool GetAniCtrl(string szTrackName) => m_npc.GetAniCtrl(szTrackName);

    public void StartNav(Vector3 pos)
    {
        m_npc.StartNav(pos);
        m_navigating = m_npc.IsActiveNav();
        m_walking = !m_navigating;
        m_dest = pos;
    }

    public void StopNav()
    {
        m_walking = false;
        m_navigating = false;
        m_npc.StopNav();
    }

    public void NavAgentSpeed(float speed)
    {
        // A bad speed from the server (zero distance over zero speed) must not throw the creature away.
        if (!float.IsFinite(speed) || speed < 0f) speed = 0f;
        m_speed = speed + 0.5f;
        m_npc.NavAgentSpeed(speed);
    }

    public void SetMoveDirState(bool val) => m_npc.SetMoveDirState(val);

    public bool IsActiveNav() => m_walking || m_npc.IsActiveNav();

    public bool IsNavArrive() => m_walking ? m_npc.Position == m_dest : m_npc.IsNavArrive();

    public ENavResult GetFindRoadState()
    {
        if (!m_walking) return m_npc.GetFindRoadState();
        var d = Vector3.Abs(m_npc.Position - m_npc.TargetPosition);
        return d.X <= 0.05f && d.Y <= 0.05f && d.Z <= 0.05f ? ENavResult.ENR_Arrive : ENavResult.ENR_ToBeContinued;
    }

    public void Tick()
    {
        // Out of view the model and its agent are inactive: the walk goes on straight; back in view
        // the agent takes it over from where the creature has got to.
        if (m_navigating && !m_npc.IsActiveNav())
        {
            m_navigating = false;
            m_walking = true;
        }
        else if (m_walking && m_npc.IsActiveNav())
        {
            m_npc.SetPos(m_npc.Position, false);
            StartNav(m_dest);
            return;
        }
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
        if (!m_walking && m_npc.IsActiveNav()) m_npc.SynPos();
    }

    public void SynPos2() => m_npc.SynPos2();

    public void DetachCollider() => m_npc.DetachCollider();

    public void PlayRoleDeadSound() => m_npc.PlayRoleDeadSound();
    public void PlayMonsterNormalSound() => m_npc.PlayMonsterNormalSound();
    public void PlayMonsterRoarSound() => m_npc.PlayMonsterRoarSound();
    public void PlayMonsterHowlSound() => m_npc.PlayMonsterHowlSound();

    public void PlayFallSound() => CombatSysUtil.Instance.PlayFallSound(m_npc.Position);
}
