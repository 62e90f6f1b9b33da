using Client.Message;

namespace Client.CombatSys;

/// <summary>Swimming to a clicked point.</summary>
public class LowerStateMouseSwim_LP : LowerState_LP
{
    public override bool IfCanChange2UpperState(EUpperState state, tagGameEvent? pEvent) => UpperAllowed.InWater(state);
}
