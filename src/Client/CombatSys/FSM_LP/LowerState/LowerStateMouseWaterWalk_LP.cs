using Client.Message;

namespace Client.CombatSys;

/// <summary>Walking on water to a clicked point.</summary>
public class LowerStateMouseWaterWalk_LP : LowerState_LP
{
    public override bool IfCanChange2UpperState(EUpperState state, tagGameEvent? pEvent) => UpperAllowed.InWater(state);
}
