namespace Client.CombatSys;

/// <summary>Forced moves the server orders (repel, charge, pull, teleport, end of a lock); every one frees the hands first.</summary>
public class NS_SpecialMove_LP : NetCmdHandler_LP
{
    public override void OnNetCmd(tagNetCmd pNetCmd)
    {
        if (pNetCmd.Command != (ushort)ServerMessage.SM_SPECIALMOVE || pNetCmd is not tagNS_SpecialMove cmd) return;
        m_pFSM.Change2UpperState_Idle();
        switch (cmd.eType)
        {
            case ESpecialMoveType.ESMT_Repel: m_pFSM.Change2LowerState(ELowerState.Repel, cmd); break;
            case ESpecialMoveType.ESMT_Assault: m_pFSM.Change2LowerState(ELowerState.Assault, cmd); break;
            case ESpecialMoveType.ESMT_Teleport: m_pFSM.LocalPlayer.SetPos(cmd.DestPos, true); break;
            case ESpecialMoveType.ESMT_Pull: m_pFSM.Change2LowerState(ELowerState.Pull, cmd); break;
            case ESpecialMoveType.ESMT_Stop: m_pFSM.LocalPlayer.LockMove = false; break;
        }
    }
}
