using Client.Message;

namespace Client.CombatSys;

/// <summary>Sliding down a slope.</summary>
public class LowerStateSlide_LP : LowerState_LP
{
    public override bool IfCanChange2UpperState(EUpperState state, tagGameEvent? pEvent) => UpperAllowed.Bound(state);
}
