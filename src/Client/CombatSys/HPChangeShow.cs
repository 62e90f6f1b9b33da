using Client.Message;

namespace Client.CombatSys;

/// <summary>
/// The life changes one machine shows: one record for the floating texts, filled again for each (a
/// change shows with every blow; its hearers copy what they keep). A change shown while the last is
/// still being heard gets a record of its own.
/// </summary>
public sealed class HPChangeShow
{
    private readonly tagShowHPChangeEvent m_event = new();
    private int m_showing;

    /// <summary>Lets the floating texts show the message's change, with its cause when <paramref name="withCause"/>.</summary>
    public void Show(tagNS_RoleHPChange cmd, bool withCause)
    {
        var e = m_showing == 0 ? m_event : new tagShowHPChangeEvent();
        e.RoleID = cmd.RoleID;
        e.SrcRoleID = cmd.SrcRoleID;
        e.eCause = withCause ? cmd.eCause : default;
        e.bMiss = cmd.bMiss;
        e.bCrit = cmd.bCrit;
        e.nHPChange = cmd.HPChange;
        e.bBlocked = false;
        m_showing++;
        try { TGameMessage.Broadcast(GameEventType.HPChangeEvent, e); }
        finally { m_showing--; }
    }
}
