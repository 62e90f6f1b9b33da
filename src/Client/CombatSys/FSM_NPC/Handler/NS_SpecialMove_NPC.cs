/*
 * Routes a special move by its type. The three moves that take time pass the message on to the
 * state they enter, which reads its details there; types not listed are ignored.
 */
namespace Client.CombatSys;

/// <summary>Repels, charges and pulls enter their states; a teleport only places the creature.</summary>
public sealed class NS_SpecialMove_NPC : NetCmdHandler_NPC
{
    public override void OnNetCmd(tagNetCmd pNetCmd)
    {
        if (pNetCmd is not tagNS_SpecialMove cmd || cmd.Command != (ushort)ServerMessage.SM_SPECIALMOVE) return;
        switch (cmd.eType)
        {
            case ESpecialMoveType.ESMT_Repel: m_pFSM.Change2State(ENpcState.EState_Repel, cmd); break;
            case ESpecialMoveType.ESMT_Assault: m_pFSM.Change2State(ENpcState.EState_Assault, cmd); break;
            case ESpecialMoveType.ESMT_Pull: m_pFSM.Change2State(ENpcState.EState_Pull, cmd); break;
            // No state switch happens here, so whatever state was active goes on from the new
            // place.
            case ESpecialMoveType.ESMT_Teleport: m_pFSM.GetNPC().SetPos(cmd.DestPos, true); break;
        }
    }
}
