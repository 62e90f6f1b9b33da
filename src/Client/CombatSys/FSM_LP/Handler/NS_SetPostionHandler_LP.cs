using Client.Common;

namespace Client.CombatSys;

/// <summary>The server puts the local player where it has it; with a changed action it also stands and frees its hands.</summary>
public class NS_SetPostionHandler_LP : NetCmdHandler_LP
{
    public override void OnNetCmd(tagNetCmd pNetCmd)
    {
        if (pNetCmd.Command != (ushort)ServerMessage.SM_SETPOSITION || pNetCmd is not tagNS_SyncPostion cmd) return;
        var lp = m_pFSM.LocalPlayer;
        lp.SetPos(cmd.Postion, true);
        lp.SetYaw(Tools.CalcYaw(cmd.FaceTo));
        if (!cmd.ChangeAction) return;
        m_pFSM.Change2LowerState_Stand();
        m_pFSM.Change2UpperState_Idle();
    }
}
