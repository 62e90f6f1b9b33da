/*
 * Applies one state message in two steps, transparency first and then the action state, whose sign
 * tells setting from clearing. The role's own flags are updated before the machine is asked to
 * switch.
 */
namespace Client.CombatSys;

/// <summary>The creature's transparency and its ice, stun and lock.</summary>
public sealed class NS_SetStateHandler_NPC : NetCmdHandler_NPC
{
    public override void OnNetCmd(tagNetCmd pNetCmd)
    {
        if (pNetCmd is not tagNS_SetState cmd || cmd.Command != (ushort)ServerMessage.SM_CHANGEFEATURE) return;
        var npc = m_pFSM.GetNPC();
        // Death arrives by this same message and is shown by NS_RoleDeadHandler_NPC, so
        // transparency is left alone here.
        if (cmd.FeatureState != TFeatureState.wfs_die)
        {
            // A hide state not listed gives null, which keeps the present transparency.
            float? alpha = cmd.HideState switch
            {
                THiddenState.hs_100 => 1.0f,
                THiddenState.hs_0 => 0.0f,
                THiddenState.hs_1 => 0.3f,
                THiddenState.hs_2 => 0.1f,
                _ => null,
            };
            if (alpha is { } a) npc.SetTransparent(a);
        }
        if (cmd.ActionState < 0)
        {
            // A negative value clears the state of its absolute value: -5 clears state 5.
            npc.UnSetState((TActionState)(-cmd.ActionState));
            // Idle returns only when none of the three holds remains; a stun that ends while ice
            // lasts changes nothing in the machine.
            if (!npc.IsInState(TActionState.as_lock) && !npc.IsInState(TActionState.as_stun) && !npc.IsInState(TActionState.as_ice))
                m_pFSM.Change2IdleState();
            return;
        }
        var state = (TActionState)cmd.ActionState;
        npc.SetState(state);
        // During a repel, assault or pull the flag is recorded, but the move is not cut short by a
        // switch.
        if (m_pFSM.IsSpecailMoveState()) return;
        switch (state)
        {
            case TActionState.as_ice: m_pFSM.Change2State(ENpcState.EState_Ice, cmd); break;
            case TActionState.as_lock: m_pFSM.Change2State(ENpcState.EState_Lock, cmd); break;
            case TActionState.as_stun: m_pFSM.Change2State(ENpcState.EState_Stun, cmd); break;
        }
    }
}
