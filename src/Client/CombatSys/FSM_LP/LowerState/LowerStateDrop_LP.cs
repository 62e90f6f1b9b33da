using Client.Message;

namespace Client.CombatSys;

/// <summary>A fall while moving.</summary>
public class LowerStateDrop_LP : LowerState_LP
{
    public override bool IfCanChange2UpperState(EUpperState state, tagGameEvent? pEvent) => UpperAllowed.Bound(state);
}
