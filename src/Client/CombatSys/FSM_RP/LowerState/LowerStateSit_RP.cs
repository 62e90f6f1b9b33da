using Client.Roles;

namespace Client.CombatSys;

/// <summary>Seated: deaf to every message until the state handler stands the player up.</summary>
public class LowerStateSit_RP : LowerState_RP
{
    public override void Active(tagNetCmd? pNetCmd, Player pRole) => pRole.PlayTrack(EAniType.EAT_Other, EAniPart.EAP_All, "zee2", false);

    public override bool IfCanChange2UpperState(EUpperState state) =>
        state is EUpperState.Idle or EUpperState.Dead or EUpperState.Dazzy or EUpperState.Lock or EUpperState.Sopor;
}
