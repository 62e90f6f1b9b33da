namespace Client.CombatSys;

/// <summary>Walking on water to a clicked point: no motion of its own, and it never closes by itself.</summary>
public sealed class ActionMouseWaterWalk_LP : ActionMouseInWater_LP<ActionMouseWaterWalk_LP.EResult>
{
    public enum EResult { ER_Unknow = 0, ER_Arrive = 1, ER_Land = 2, ER_Swim = 3, ER_CannotArrive = 4 }

    public int m_nFoot;
}
