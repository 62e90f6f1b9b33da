namespace Client.CombatSys;

/// <summary>Not used by the server's creatures; answers messages as any state.</summary>
public sealed class StateMoveByTile_NPC : State_NPC
{
    public override void OnNetCmd(tagNetCmd pNetCmd) => m_pFSM.Change2State(pNetCmd);
}
