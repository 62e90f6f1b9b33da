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
        // The walk is made once and reads the hit from a field (kept over a walk within the walk).
        var outer = m_hit;
        m_hit = e;
        try { m_cache.Release(m_showAtHit ??= ShowAtHit); }
        finally { m_hit = outer; }
    }

    private tagHitTargetEvent? m_hit;
    private Func<tagData<tagNS_HitTarget>, bool>? m_showAtHit;

    // Plays a held message of the hit's attacker once its hit has come; true to let it go.
    private bool ShowAtHit(tagData<tagNS_HitTarget> d)
    {
        var e = m_hit!;
        if (d.cmd.SrcRoleID != e.SrcRoleID) return false;
        if (e.Serial >= d.cmd.PacketSerial) Play(d.cmd);
        return d.cmd.PacketSerial < e.Serial || (d.cmd.PacketSerial == e.Serial && e.bLast);
    }

    public void Update()
    {
        // Every frame: held in arrival order, nothing is due while the oldest is not, and the walk
        // (with its closure) is made only when something is.
        if (m_cache.Count == 0 || !m_timedOut(Common.Tools.RunTicks - m_cache.Entries[0].recvTime)) return;
        ReleaseDue(Common.Tools.RunTicks);
    }

    private void ReleaseDue(int now) => m_cache.Release(d => m_timedOut(now - d.recvTime), Play);

    private static void Play(tagNS_HitTarget cmd) => HoldBackShow.PlayBeatenEffect(cmd.RoleID, cmd.Misc);
}
