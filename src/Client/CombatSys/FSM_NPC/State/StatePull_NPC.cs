namespace Client.CombatSys;

/// <summary>The creature is pulled; the server's later messages place it.</summary>
public sealed class StatePull_NPC : State_NPC
{
    public override void OnNetCmd(tagNetCmd pNetCmd) => m_pFSM.Change2State(pNetCmd);
}
