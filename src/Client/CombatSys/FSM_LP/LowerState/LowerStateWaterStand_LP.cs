using Client.Message;

namespace Client.CombatSys;

/// <summary>Standing still on water.</summary>
public class LowerStateWaterStand_LP : LowerState_LP
{
    public override bool IfCanChange2UpperState(EUpperState state, tagGameEvent? pEvent) => UpperAllowed.InWater(state);
}
