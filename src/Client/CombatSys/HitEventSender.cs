using Client.Message;

namespace Client.CombatSys;

/// <summary>
/// The hit events of one attack action: one record, filled again for each hit (every blow raises a
/// few, and every role in sight hears each). The hearers copy what they keep of it. A hit raised
/// while the last one is still being heard gets a record of its own.
/// </summary>
public sealed class HitEventSender
{
    private readonly tagHitTargetEvent m_event = new();
    private int m_sending;

    /// <summary>The hit, filled into the action's record (for a projectile, which copies it).</summary>
    public tagHitTargetEvent Make(int srcRoleID, int tarRoleID, int misc, int misc2, int serial)
    {
        var e = m_sending == 0 ? m_event : new tagHitTargetEvent();
        e.SrcRoleID = srcRoleID;
        e.TarRoleID = tarRoleID;
        e.eCause = EHitTargetCause.Skill;
        e.bLast = true;
        e.Misc = misc;
        e.Misc2 = misc2;
        e.Serial = serial;
        return e;
    }

    /// <summary>Tells every role of the hit.</summary>
    public void Send(tagHitTargetEvent e)
    {
        m_sending++;
        try { TGameMessage.Broadcast(GameEventType.HitTargetEvent, e); }
        finally { m_sending--; }
    }

    public void Send(int srcRoleID, int tarRoleID, int misc, int misc2, int serial) => Send(Make(srcRoleID, tarRoleID, misc, misc2, serial));
}
