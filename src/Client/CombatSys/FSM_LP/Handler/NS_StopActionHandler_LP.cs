using Client.Common;

namespace Client.CombatSys;

/// <summary>The server stops the local player: placed, turned, standing with free hands.</summary>
public class NS_StopActionHandler_LP : NetCmdHandler_LP
{
    public override void OnNetCmd(tagNetCmd pNetCmd)
    {
        if (pNetCmd.Command != (ushort)ServerMessage.SM_ROLESTOP || pNetCmd is not tagNS_StopAction cmd) return;
        var lp = m_pFSM.LocalPlayer;
        float yaw = Tools.CalcYaw(cmd.faceTo);
        lp.SetPos(cmd.curPos, true);
        lp.SetYaw(yaw);
        lp.m_moveYaw = yaw;
        m_pFSM.Change2LowerState_Stand();
        m_pFSM.Change2UpperState_Idle();
    }
}
