namespace Client.CombatSys;

/// <summary>Forced moves the server orders: repel, charge, pull and teleport; any of them ends the upper state.</summary>
public class NS_SpecialMove_RP : NetCmdHandler_RP
{
    public override bool OnNetCmd(tagNetCmd pNetCmd)
    {
        if ((ServerMessage)pNetCmd.Command != ServerMessage.SM_SPECIALMOVE || pNetCmd is not tagNS_SpecialMove cmd) return true;
        m_pFSM.Change2UpperState_Idle();
        switch (cmd.eType)
        {
            case ESpecialMoveType.ESMT_Repel: m_pFSM.Change2LowerState(ELowerState.Repel, cmd); break;
            case ESpecialMoveType.ESMT_Assault: m_pFSM.Change2LowerState(ELowerState.Assault, cmd); break;
            case ESpecialMoveType.ESMT_Pull: m_pFSM.Change2LowerState(ELowerState.Pull, cmd); break;
            case ESpecialMoveType.ESMT_Teleport: m_pFSM.Player.SetPos(cmd.DestPos, true); break;
        }
        return true;
    }
}
