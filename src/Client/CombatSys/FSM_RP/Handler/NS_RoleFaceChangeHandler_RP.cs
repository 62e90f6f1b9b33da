using Client.Common;

namespace Client.CombatSys;

/// <summary>A turn; a player found far from where the server has it is put there.</summary>
public class NS_RoleFaceChangeHandler_RP : NetCmdHandler_RP
{
    /// <summary>The horizontal distance past which a turn also places the player.</summary>
    public const float MaxDrift = 1.5f;

    public override bool OnNetCmd(tagNetCmd pNetCmd)
    {
        if ((ServerMessage)pNetCmd.Command != ServerMessage.SM_TURN || pNetCmd is not tagNS_SyncTurn cmd) return true;
        var p = m_pFSM.Player;
        p.SetYaw(Tools.CalcYaw(cmd.dir));
        if (Tools.DistanceXZ(p.Position, cmd.curPos) > MaxDrift) p.SetPos(cmd.curPos, true);
        return true;
    }
}
