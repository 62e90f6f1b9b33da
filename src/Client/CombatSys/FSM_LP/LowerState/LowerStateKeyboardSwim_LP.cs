using Client.Message;

namespace Client.CombatSys;

/// <summary>Swimming by the direction keys.</summary>
public class LowerStateKeyboardSwim_LP : LowerState_LP
{
    public override bool IfCanChange2UpperState(EUpperState state, tagGameEvent? pEvent) => UpperAllowed.InWater(state);
}
