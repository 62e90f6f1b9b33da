using Client.Message;

namespace Client.CombatSys;

/// <summary>Walking on water by the direction keys.</summary>
public class LowerStateKeyboardWaterWalk_LP : LowerState_LP
{
    public override bool IfCanChange2UpperState(EUpperState state, tagGameEvent? pEvent) => UpperAllowed.InWater(state);
}
