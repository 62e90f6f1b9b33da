/*
 * Fills in the shared flinch for stun: its end arrives as the negated as_stun, and a remaining
 * lock is looked for before ice.
 */
namespace Client.CombatSys;

/// <summary>The creature is stunned.</summary>
public sealed class StateStun_NPC : StateHurtOnce_NPC
{
    protected override int ClearedState => -(int)TActionState.as_stun;
    protected override (TActionState, ENpcState)[] StillHeld =>
        [(TActionState.as_lock, ENpcState.EState_Lock), (TActionState.as_ice, ENpcState.EState_Ice)];
}
