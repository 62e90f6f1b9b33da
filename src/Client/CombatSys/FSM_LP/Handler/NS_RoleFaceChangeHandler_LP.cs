using Client.Common;

namespace Client.CombatSys;

/// <summary>A turn from the server: always the heading of movement; the body only when not walking (walks steer it).</summary>
public class NS_RoleFaceChangeHandler_LP : NetCmdHandler_LP
{
    public override void OnNetCmd(tagNetCmd pNetCmd)
    {
        if (pNetCmd.Command != (ushort)ServerMessage.SM_TURN || pNetCmd is not tagNS_SyncTurn cmd) return;
        var lp = m_pFSM.LocalPlayer;
        lp.m_moveYaw = Tools.CalcYaw(cmd.dir);
        if (!m_pFSM.IsMoveState()) lp.SetYaw(lp.m_moveYaw);
    }
}
