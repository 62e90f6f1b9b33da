using Client.Message;

namespace Client.CombatSys;

/// <summary>A straight fall.</summary>
public class LowerStateVDrop_LP : LowerState_LP
{
    public override bool IfCanChange2UpperState(EUpperState state, tagGameEvent? pEvent) => UpperAllowed.Bound(state);
}
