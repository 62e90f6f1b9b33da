/*
 * Fills in the shared flinch for ice: its end arrives as the negated as_ice, and a remaining stun
 * is looked for before a lock.
 */
namespace Client.CombatSys;

/// <summary>The creature is frozen.</summary>
public sealed class StateIce_NPC : StateHurtOnce_NPC
{
    protected override int ClearedState => -(int)TActionState.as_ice;
    protected override (TActionState, ENpcState)[] StillHeld =>
        [(TActionState.as_stun, ENpcState.EState_Stun), (TActionState.as_lock, ENpcState.EState_Lock)];
}
