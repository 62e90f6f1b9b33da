using Client.Common;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>Never the active state: the machine asks it to turn an idle creature.</summary>
public sealed class StateTurn_NPC : State_NPC
{
    public override void Active(tagNetCmd? pNetCmd, NPC pRole)
    {
        if (pNetCmd is tagNS_SyncTurn cmd && cmd.Command == (ushort)ServerMessage.SM_TURN && m_pFSM.IsIdleState())
            pRole.SetYaw(Tools.CalcYaw(cmd.dir));
    }
}
