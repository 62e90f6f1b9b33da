using System.Numerics;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>Swimming to a clicked point: no motion of its own, closed from the start, so the swim floats at once.</summary>
public sealed class ActionMouseSwim_LP
{
    public enum EResult { ER_Unknow = 0, ER_Arrive = 1, ER_Land = 2, ER_CannotArrive = 3 }
    public enum EMoveMode { EMM_DirectGo = 0, EMM_FindPath = 1 }

    public Vector3 m_moveEnd;
    public bool m_bClosed = true;
    public EResult m_result = EResult.ER_Unknow;
    public float m_validDistSq;
    public bool m_bNeedSendStopCmd;
    public EMoveMode m_moveMode;
    public int m_lastPlayeEffectTime;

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
