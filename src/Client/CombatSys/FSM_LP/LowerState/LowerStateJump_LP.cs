using Client.Message;

namespace Client.CombatSys;

/// <summary>A jump.</summary>
public class LowerStateJump_LP : LowerState_LP
{
    public override bool IfCanChange2UpperState(EUpperState state, tagGameEvent? pEvent) => UpperAllowed.Bound(state);
}
