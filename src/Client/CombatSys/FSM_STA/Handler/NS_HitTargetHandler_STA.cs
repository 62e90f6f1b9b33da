/*
 * Passes beaten messages about this stone to a BeHitHold, together with the attacker's newest hit
 * event, then feeds that hold later hit events and frame updates.
 */
using Client.Message;

namespace Client.CombatSys;

/// <summary>The stone's beaten effect, held as the attacker's hits land (5000 ms at most).</summary>
public sealed class NS_HitTargetHandler_STA : NetCmdHandler_STA
{
    /// <summary>
    /// An age of 4999 does not pass yet; 5000 does.
    /// </summary>
    private readonly BeHitHold m_hold = new(age => age > 4999, scatterAtOnce: false);

    public int HeldCount => m_hold.Count;

    public override void OnNetCmd(tagNetCmd pNetCmd)
    {
        if (pNetCmd is not tagNS_HitTarget cmd || cmd.Command != (ushort)ServerMessage.SM_BEATEN) return;
        if (cmd.RoleID != m_pFSM.GetStone().ID) return;
        m_hold.OnNetCmd(cmd, m_pFSM.GetLastHitTargetEvent(cmd.SrcRoleID));
    }

    public override void OnGameEvent(tagGameEvent pEvent)
    {
        if (pEvent is tagHitTargetEvent e) m_hold.OnHitEvent(e);
    }

    public override void Update() => m_hold.Update();
}
