using Client.Common;

namespace Client.CombatSys;

/// <summary>The server's position correction: placed and turned; the lower state goes on.</summary>
public class NS_SetPostionHandler_RP : NetCmdHandler_RP
{
    public override bool OnNetCmd(tagNetCmd pNetCmd)
    {
        if ((ServerMessage)pNetCmd.Command == ServerMessage.SM_SETPOSITION && pNetCmd is tagNS_SyncPostion cmd)
        {
            m_pFSM.Player.SetPos(cmd.Postion, true);
            m_pFSM.Player.SetYaw(Tools.CalcYaw(cmd.FaceTo));
        }
        return true;
    }
}
