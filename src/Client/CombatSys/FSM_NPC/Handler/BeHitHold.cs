using Client.Message;

namespace Client.CombatSys;

/// <summary>
/// The held be-hit messages of one role: shown at the attacker's hit events, once per hit until its
/// last, or when they are too old.
/// </summary>
public sealed class BeHitHold
{
    private readonly HeldCmds<tagNS_HitTarget> m_cache = new();
    private readonly Func<int, bool> m_timedOut;
    private readonly bool m_scatterAtOnce;

    /// <param name="timedOut">Whether an entry of this age (ms) is due.</param>
    /// <param name="scatterAtOnce">A scattered hit has no attack frame to wait for.</param>
    public BeHitHold(Func<int, bool> timedOut, bool scatterAtOnce)
    {
        m_timedOut = timedOut;
        m_scatterAtOnce = scatterAtOnce;
    }

    public int Count => m_cache.Count;

    public void OnNetCmd(tagNS_HitTarget cmd, tagHitTargetEvent? newest)
    {
        if (m_scatterAtOnce && cmd.eCause == EHitTargetCause.Scatter) { Play(cmd); return; }
        if (newest is not null && cmd.PacketSerial < newest.Serial) { Play(cmd); return; }
        if (newest is not null && cmd.PacketSerial == newest.Serial)
        {
            Play(cmd);
            if (newest.bLast) return;
        }
        m_cache.Add(cmd);
    }

    public void OnHitEvent(tagHitTargetEvent e)
    {
        if (m_cache.Count == 0) return;
        m_cache.Release(s_showAtHit, e);
    }

    private static readonly Func<tagData<tagNS_HitTarget>, tagHitTargetEvent, bool> s_showAtHit = ShowAtHit;

    // Plays a held message of the hit's attacker once its hit has come; true to let it go.
    private static bool ShowAtHit(tagData<tagNS_HitTarget> d, tagHitTargetEvent e)
    {
        if (d.cmd.SrcRoleID != e.SrcRoleID) return false;
        if (e.Serial >= d.cmd.PacketSerial) Play(d.cmd);
        return d.cmd.PacketSerial < e.Serial || (d.cmd.PacketSerial == e.Serial && e.bLast);
    }

    public void Update()
    {
        // Every frame: held in arrival order, nothing is due while the oldest is not, and the walk
        // is made only when something is.
        int now = Common.Tools.RunTicks;
        if (m_cache.Count == 0 || !m_timedOut(now - m_cache.Entries[0].recvTime)) return;
        m_cache.Release(m_due ??= (d, at) => m_timedOut(at - d.recvTime), now, s_play);
    }

    private Func<tagData<tagNS_HitTarget>, int, bool>? m_due;
    private static readonly Action<tagNS_HitTarget> s_play = Play;

    private static void Play(tagNS_HitTarget cmd) => HoldBackShow.PlayBeatenEffect(cmd.RoleID, cmd.Misc);
}
