using System.Buffers;
using Client.Common;

namespace Client.CombatSys;

/// <summary>
/// The cache of a holding handler, in arrival order, shared by every machine's holding handlers.
/// Releases walk a snapshot, so a message taken out during the walk (or a release that reaches the
/// machine again) skips none of the rest.
/// </summary>
/// <remarks>
/// A message type with a copy in <see cref="HeldRecords"/> is held as a copy in the entry's own record
/// (its sender may read the next packet into the one it handed out); an entry let go is used again,
/// but only once no walk of this cache is under way, as a walk's snapshot and its Contains check tell
/// entries apart by reference.
/// </remarks>
public sealed class HeldCmds<T> where T : tagNetCmd
{
    public readonly List<tagData<T>> m_cache = [];
    public int Count => m_cache.Count;
    public IReadOnlyList<tagData<T>> Entries => m_cache;

    private static readonly Func<T, T?, T>? s_copy = HeldRecords.Copier<T>();
    private const int KeepFree = 16;
    private readonly Stack<tagData<T>> m_free = new();
    private readonly List<tagData<T>> m_spent = [];
    private int m_walking;

    public void Add(T cmd)
    {
        tagData<T> d;
        if (s_copy is null) d = new tagData<T> { cmd = cmd };
        else
        {
            d = m_free.Count > 0 ? m_free.Pop() : new tagData<T>();
            d.cmd = s_copy(cmd, d.cmd);
        }
        d.recvTime = Tools.RunTicks;
        m_cache.Add(d);
    }

    // A let-go entry waits for the end of the outermost walk: till then a snapshot may still name it.
    private void LetGo(tagData<T> d)
    {
        if (s_copy is null) return;
        if (m_walking > 0) m_spent.Add(d);
        else if (m_free.Count < KeepFree) m_free.Push(d);
    }

    private void EndWalk()
    {
        if (--m_walking > 0) return;
        foreach (var d in m_spent)
            if (m_free.Count < KeepFree) m_free.Push(d);
        m_spent.Clear();
    }

    private void Take(tagData<T> d)
    {
        if (m_cache.Remove(d)) LetGo(d);
    }

    /// <summary>Releases, in order, every held message that <paramref name="release"/> answers true for.</summary>
    public void Release(Func<tagData<T>, bool> release) => Release(static (d, f) => f(d), release);

    /// <summary>
    /// As <see cref="Release(Func{tagData{T}, bool})"/>, with <paramref name="arg"/> handed to each call,
    /// so a cached delegate needs no closure (nor a field) for what the walk is about.
    /// </summary>
    public void Release<TArg>(Func<tagData<T>, TArg, bool> release, TArg arg)
    {
        if (m_cache.Count == 0) return;
        var snap = Snapshot(out int n);
        try
        {
            for (int i = 0; i < n; i++)
                if (release(snap[i], arg)) Take(snap[i]);
        }
        finally { Return(snap, n); }
    }

    /// <summary>Calls <paramref name="release"/> for each held entry <paramref name="match"/> picks, removed first.</summary>
    public void Release(Func<tagData<T>, bool> match, Action<T> release) => Release(static (d, f) => f(d), match, release);

    /// <summary>
    /// As <see cref="Release(Func{tagData{T}, bool}, Action{T})"/>, with <paramref name="arg"/> handed to
    /// each test.
    /// </summary>
    public void Release<TArg>(Func<tagData<T>, TArg, bool> match, TArg arg, Action<T> release)
    {
        if (m_cache.Count == 0) return;
        var snap = Snapshot(out int n);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var d = snap[i];
                if (!m_cache.Contains(d) || !match(d, arg)) continue;
                m_cache.Remove(d);
                release(d.cmd);
                LetGo(d);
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
                LetGo(d);
            }
        }
        finally { Return(snap, n); }
    }

    // The walk's snapshot comes from the shared pool: a release that reaches this cache again gets its own.
    private tagData<T>[] Snapshot(out int n)
    {
        m_walking++;
        n = m_cache.Count;
        var snap = ArrayPool<tagData<T>>.Shared.Rent(n);
        m_cache.CopyTo(snap);
        return snap;
    }

    private void Return(tagData<T>[] snap, int n)
    {
        Array.Clear(snap, 0, n);
        ArrayPool<tagData<T>>.Shared.Return(snap);
        EndWalk();
    }

    /// <summary>True once a held message has waited <paramref name="ms"/> or more.</summary>
    public static bool IsOlder(tagData<T> d, int ms) => Tools.RunTicks - d.recvTime >= ms;

    public void Remove(tagData<T> d) => Take(d);

    public void Clear()
    {
        foreach (var d in m_cache) LetGo(d);
        m_cache.Clear();
    }
}
