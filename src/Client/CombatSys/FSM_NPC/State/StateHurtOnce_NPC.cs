using Client.Roles;

namespace Client.CombatSys;

/// <summary>The shared flinch of the stun and the ice: "hurt" once, then back to standing.</summary>
public abstract class StateHurtOnce_NPC : State_NPC
{
    protected bool isStop;

    public override void Active(tagNetCmd? pNetCmd, NPC pRole)
    {
        m_pFSM.Body.PlayTrack("hurt", false, 1f);
        m_pFSM.Body.StopNav();
        isStop = false;
    }

    public override void Update(NPC pRole)
    {
        if (isStop || !m_pFSM.Body.IsTrackEnd("hurt")) return;
        isStop = true;
        m_pFSM.Change2IdleState();
    }

    /// <summary>The action state whose end this state watches, and what to look for after it.</summary>
    protected abstract int ClearedState { get; }
    protected abstract (TActionState, ENpcState)[] StillHeld { get; }

    public override void OnNetCmd(tagNetCmd pNetCmd)
    {
        if (pNetCmd is not tagNS_SetState cmd || cmd.Command != (ushort)ServerMessage.SM_CHANGEFEATURE)
        {
            m_pFSM.Change2State(pNetCmd);
            return;
        }
        if (cmd.ActionState != ClearedState) return;
        var npc = m_pFSM.GetNPC();
        foreach (var (flag, state) in StillHeld)
            if (npc.IsInState(flag))
            {
                m_pFSM.Change2State(state, null);
                return;
            }
        m_pFSM.Change2IdleState();
    }
}
