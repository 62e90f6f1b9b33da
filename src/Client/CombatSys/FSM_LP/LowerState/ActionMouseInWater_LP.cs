using System.Numerics;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>A walk to a clicked point in water that has no motion of its own: every step does nothing and the result stays as it is.</summary>
public abstract class ActionMouseInWater_LP<TResult> where TResult : struct, Enum
{
    public Vector3 m_moveEnd;
    public bool m_bClosed;
    public TResult m_result;
    public float m_validDistSq;
    public bool m_bNeedSendStopCmd;
    public ActionMouseSwim_LP.EMoveMode m_moveMode;

    public void Active(Vector3 start, Vector3 end, float validDist, LocalPlayer pRole) { }
    public void Update(LocalPlayer pRole) { }
    public void Stop(LocalPlayer pRole) { }
    public bool IsClosed() => m_bClosed;
    public TResult GetResult() => m_result;
    public void SendCmd() { }
    public void PlaySound() { }
    public void StopSound() { }
    public void UpdateSound() { }
    public void PlaySprayEffect() { }
}
