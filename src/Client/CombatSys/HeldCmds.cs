using Client.Common;
using Client.Net;

namespace Client.CombatSys;

/// <summary>A server message held back until the attacker's hit shows, with the time it came in.</summary>
public sealed class tagData<T> where T : tagNetCmd
{
    public int recvTime;
    public T cmd = null!;
}

/// <summary>
/// The cache of a holding handler, in arrival order, shared by every machine's holding handlers.
/// Releases walk a snapshot, so a message taken out during the walk (or a release that reaches the
/// machine again) skips none of the rest.
/// </summary>
public sealed class HeldCmds<T> where T : tagNetCmd
{
    public readonly List<tagData<T>> m_cache = [];
    public int Count => m_cache.Count;
    public IReadOnlyList<tagData<T>> Entries => m_cache;

    public void Add(T cmd) => m_cache.Add(new tagData<T> { recvTime = Tools.RunTicks, cmd = cmd });

    /// <summary>Releases, in order, every held message that <paramref name="release"/> answers true for.</summary>
    public void Release(Func<tagData<T>, bool> release)
    {
        if (m_cache.Count == 0) return;
        foreach (var d in m_cache.ToArray())
            if (release(d)) m_cache.Remove(d);
    }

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

    /// <summary>True once a held message has waited <paramref name="ms"/> or more.</summary>
    public static bool IsOlder(tagData<T> d, int ms) => Tools.RunTicks - d.recvTime >= ms;

    public void Remove(tagData<T> d) => m_cache.Remove(d);

    public void Clear() => m_cache.Clear();
}
