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
/// The cache of a holding handler, in arrival order. Releases walk a snapshot, so a message taken
/// out during the walk skips none of the rest.
/// </summary>
public sealed class HeldCmds<T> where T : tagNetCmd
{
    public readonly List<tagData<T>> m_cache = [];
    public int Count => m_cache.Count;

    public void Add(T cmd) => m_cache.Add(new tagData<T> { recvTime = Tools.RunTicks, cmd = cmd });

    /// <summary>Releases, in order, every held message that <paramref name="release"/> answers true for.</summary>
    public void Release(Func<tagData<T>, bool> release)
    {
        if (m_cache.Count == 0) return;
        // A release may dispatch into the machine again, so each walk has its own copy.
        foreach (var d in m_cache.ToArray())
            if (release(d)) m_cache.Remove(d);
    }

    /// <summary>True once a held message has waited <paramref name="ms"/> or more.</summary>
    public static bool IsOlder(tagData<T> d, int ms) => Tools.RunTicks - d.recvTime >= ms;

    public void Clear() => m_cache.Clear();
}
