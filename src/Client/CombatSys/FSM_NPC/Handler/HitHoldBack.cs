using Client.Common;
using Client.Message;
using Client.Net;

namespace Client.CombatSys;

/// <summary>
/// The newest hit event of each attacker, as a creature, door or stone machine keeps it: a later
/// serial replaces the stored event, an equal serial only with a hit index at least as great.
/// </summary>
public sealed class HitEventMap
{
    private readonly Dictionary<int, tagHitTargetEvent> m_eventMap = new();

    public void Offer(tagHitTargetEvent e)
    {
        if (m_eventMap.TryGetValue(e.SrcRoleID, out var old)
            && !(e.Serial > old.Serial || (e.Serial == old.Serial && e.Misc2 >= old.Misc2)))
            return;
        // The attack actions reuse their event objects; the stored one must not change under us.
        m_eventMap[e.SrcRoleID] = new tagHitTargetEvent
        {
            SrcRoleID = e.SrcRoleID, TarRoleID = e.TarRoleID, bLast = e.bLast, eCause = e.eCause,
            Misc = e.Misc, Misc2 = e.Misc2, Serial = e.Serial,
        };
    }

    public tagHitTargetEvent? Get(int roleID) => m_eventMap.GetValueOrDefault(roleID);

    public int Count => m_eventMap.Count;
}

/// <summary>A held server message and when it came.</summary>
public sealed class tagData<T> where T : tagNetCmd
{
    public int recvTime;
    public T cmd = null!;
}

/// <summary>
/// The held messages of one holding handler, in arrival order. Every walk goes over a snapshot, so a
/// release that removes entries (or reaches the machine again) skips nothing.
/// </summary>
public sealed class HeldCmds<T> where T : tagNetCmd
{
    private readonly List<tagData<T>> m_cache = new();

    public int Count => m_cache.Count;

    public void Hold(T cmd) => m_cache.Add(new tagData<T> { recvTime = Tools.RunTicks, cmd = cmd });

    /// <summary>Calls <paramref name="release"/> for each held entry <paramref name="match"/> picks, removed first.</summary>
    public void Release(Func<tagData<T>, bool> match, Action<T> release)
    {
        if (m_cache.Count == 0) return;
        foreach (var d in m_cache.ToArray())
        {
            if (!m_cache.Contains(d) || !match(d)) continue;
            m_cache.Remove(d);
            release(d.cmd);
        }
    }

    /// <summary>Releases every entry whose age has reached <paramref name="timeoutMs"/>.</summary>
    public void ReleaseOlder(int timeoutMs, Action<T> release)
    {
        if (m_cache.Count == 0) return;
        int now = Tools.RunTicks;
        Release(d => now - d.recvTime >= timeoutMs, release);
    }

    public IReadOnlyList<tagData<T>> Entries => m_cache;

    public void Remove(tagData<T> d) => m_cache.Remove(d);
}
