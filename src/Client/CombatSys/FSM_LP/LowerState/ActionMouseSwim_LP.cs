namespace Client.CombatSys;

/// <summary>Swimming to a clicked point: no motion of its own, closed from the start, so the swim floats at once.</summary>
public sealed class ActionMouseSwim_LP : ActionMouseInWater_LP<ActionMouseSwim_LP.EResult>
{
    public enum EResult { ER_Unknow = 0, ER_Arrive = 1, ER_Land = 2, ER_CannotArrive = 3 }
    public enum EMoveMode { EMM_DirectGo = 0, EMM_FindPath = 1 }

    public int m_lastPlayeEffectTime;

    public ActionMouseSwim_LP() => m_bClosed = true;
}
