using Client.Message;

namespace Client.CombatSys;

/// <summary>Floating still in water.</summary>
public class LowerStateFloat_LP : LowerState_LP
{
    public override bool IfCanChange2UpperState(EUpperState state, tagGameEvent? pEvent) => UpperAllowed.Floating(state);
}
