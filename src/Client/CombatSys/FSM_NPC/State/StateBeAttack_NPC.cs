/*
 * Plays the hurt track with a howl and goes idle when the track ends; network commands and game
 * events go straight to the machine, so either may switch it before that.
 */
using Client.Message;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>The creature flinches from a hit.</summary>
public sealed class StateBeAttack_NPC : State_NPC
{
    public override void Active(tagNetCmd? pNetCmd, NPC pRole)
    {
        m_pFSM.Body.PlayTrack("hurt", true, 1f);
        m_pFSM.Body.PlayMonsterHowlSound();
    }

    public override void Update(NPC pRole)
    {
        if (m_pFSM.Body.IsTrackEnd("hurt")) m_pFSM.Change2IdleState();
    }

    public override void OnNetCmd(tagNetCmd pNetCmd) => m_pFSM.Change2State(pNetCmd);

    public override void OnGameEvent(tagGameEvent pEvent) => m_pFSM.Change2State(pEvent);
}
