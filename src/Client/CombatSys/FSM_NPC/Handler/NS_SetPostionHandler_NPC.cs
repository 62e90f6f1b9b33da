/*
 * Sets the position first and then the yaw computed from FaceTo, without asking the machine to
 * switch state, so the active state stays in charge.
 */
using Client.Common;

namespace Client.CombatSys;

/// <summary>The server puts the creature somewhere else.</summary>
public sealed class NS_SetPostionHandler_NPC : NetCmdHandler_NPC
{
    public override void OnNetCmd(tagNetCmd pNetCmd)
    {
        if (pNetCmd is not tagNS_SyncPostion cmd || cmd.Command != (ushort)ServerMessage.SM_SETPOSITION) return;
        var npc = m_pFSM.GetNPC();
        npc.SetPos(cmd.Postion, true);
        npc.SetYaw(Tools.CalcYaw(cmd.FaceTo));
    }
}
