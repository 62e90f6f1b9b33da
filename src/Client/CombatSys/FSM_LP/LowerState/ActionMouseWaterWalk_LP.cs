using System.Numerics;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>Walking on water to a clicked point: no motion of its own, and it never closes by itself.</summary>
public sealed class ActionMouseWaterWalk_LP
{
    public enum EResult { ER_Unknow = 0, ER_Arrive = 1, ER_Land = 2, ER_Swim = 3, ER_CannotArrive = 4 }

    public Vector3 m_moveEnd;
    public bool m_bClosed;
    public EResult m_result = EResult.ER_Unknow;
    public float m_validDistSq;
    public bool m_bNeedSendStopCmd;
    public ActionMouseSwim_LP.EMoveMode m_moveMode;
    public int m_nFoot;

    public void Active(Vector3 start, Vector3 end, float validDist, LocalPlayer pRole) { }
    public void Update(LocalPlayer pRole) { }
    public void Stop(LocalPlayer pRole) { }
    public bool IsClosed() => m_bClosed;
    public EResult GetResult() => m_result;
    public void SendCmd() { }
    public void PlaySound() { }
    public void StopSound() { }
    public void UpdateSound() { }
    public void PlaySprayEffect() { }
}
