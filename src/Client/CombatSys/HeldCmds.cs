using System.Buffers;
using Client.Common;

namespace Client.CombatSys;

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
        var snap = Snapshot(out int n);
        try
        {
            for (int i = 0; i < n; i++)
                if (release(snap[i])) m_cache.Remove(snap[i]);
        }
        finally { Return(snap, n); }
    }

    /// <summary>Calls <paramref name="release"/> for each held entry <paramref name="match"/> picks, removed first.</summary>
    public void Release(Func<tagData<T>, bool> match, Action<T> release)
    {
        if (m_cache.Count == 0) return;
        var snap = Snapshot(out int n);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var d = snap[i];
                if (!m_cache.Contains(d) || !match(d)) continue;
                m_cache.Remove(d);
                release(d.cmd);
            }
        }
        finally { Return(snap, n); }
    }

    /// <summary>Releases every entry whose age has reached <paramref name="timeoutMs"/>.</summary>
    public void ReleaseOlder(int timeoutMs, Action<T> release)
    {
        // Called every frame: nothing is made unless something is due, and entries are held in
        // arrival order, so the oldest tells.
        if (m_cache.Count == 0) return;
        int now = Tools.RunTicks;
        if (now - m_cache[0].recvTime < timeoutMs) return;
        var snap = Snapshot(out int n);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var d = snap[i];
                if (now - d.recvTime < timeoutMs || !m_cache.Contains(d)) continue;
                m_cache.Remove(d);
                release(d.cmd);
            }
        }
        finally { Return(snap, n); }
    }

    // The walk's snapshot comes from the shared pool: a release that reaches this cache again gets its own.
    private tagData<T>[] Snapshot(out int n)
    {
        n = m_cache.Count;
        var snap = ArrayPool<tagData<T>>.Shared.Rent(n);
        m_cache.CopyTo(snap);
        return snap;
    }

    private static void Return(tagData<T>[] snap, int n)
    {
        Array.Clear(snap, 0, n);
        ArrayPool<tagData<T>>.Shared.Return(snap);
    }

    /// <summary>True once a held message has waited <paramref name="ms"/> or more.</summary>
    public static bool IsOlder(tagData<T> d, int ms) => Tools.RunTicks - d.recvTime >= ms;

    public void Remove(tagData<T> d) => m_cache.Remove(d);

    public void Clear() => m_cache.Clear();
}
