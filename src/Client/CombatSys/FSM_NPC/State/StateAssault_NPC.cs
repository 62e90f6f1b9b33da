using Client.Common;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>The creature charges: it turns to the end point and plays its dash.</summary>
public sealed class StateAssault_NPC : State_NPC
{
    public override void Active(tagNetCmd? pNetCmd, NPC pRole)
    {
        if (pNetCmd is not tagNS_SpecialMove cmd) return;
        m_pFSM.Body.PlayTrack(CombatSysUtil.Instance.GetNPCMoveTrackName(1500f), false, 1f);
        pRole.SetYaw(Tools.CalcYaw(NpcDir.Towards(pRole.Position, cmd.DestPos)));
    }

    public override void OnNetCmd(tagNetCmd pNetCmd) => m_pFSM.Change2State(pNetCmd);
}
