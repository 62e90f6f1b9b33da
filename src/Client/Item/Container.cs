namespace Client.Item;

/// <summary>
/// Values held at numbered positions, each also reachable by a key of its own. The value says where
/// it sits and what its key is (<see cref="GetPos"/>, <see cref="GetKey"/>); the container keeps the
/// two indexes in step and never chooses a position. Main thread only.
/// </summary>
public abstract class Container<K, V> where K : notnull where V : class
{
    /// <summary>The hard bound on entries, whatever <see cref="MaxSize"/> says (the largest warehouse).</summary>
    public const int HardLimit = 240;

    protected readonly Dictionary<int, V> m_mapPos = [];
    protected readonly Dictionary<K, int> m_mapKey = [];
    protected int m_nMaxSize = 60;
    protected bool m_bLocked;

    /// <summary>
    /// Puts the value at its own position under its own key. An occupant of that position and an
    /// older place of that key are dropped from both indexes, so no stale key or position remains.
    /// False (nothing changed) when the container already holds <see cref="HardLimit"/> entries.
    /// </summary>
    public virtual bool Add(V value)
    {
        if (m_mapPos.Count >= HardLimit) return false;
        int pos = GetPos(value);
        K key = GetKey(value);
        if (m_mapPos.Remove(pos, out var occupant)) m_mapKey.Remove(GetKey(occupant));
        if (m_mapKey.Remove(key, out int oldPos)) m_mapPos.Remove(oldPos);
        m_mapKey[key] = pos;
        m_mapPos[pos] = value;
        return true;
    }

    /// <summary>Takes the value at that position out of both indexes; null when the position is empty.</summary>
    public virtual V? Remove(int pos)
    {
        if (!m_mapPos.Remove(pos, out var value)) return null;
        m_mapKey.Remove(GetKey(value));
        return value;
    }

    public virtual void Destroy() => Clear();

    public virtual void Clear()
    {
        m_mapPos.Clear();
        m_mapKey.Clear();
    }

    public virtual V? GetValue(int pos) => m_mapPos.GetValueOrDefault(pos);

    public virtual void Lock() => m_bLocked = true;

    public virtual void Unlock() => m_bLocked = false;

    public virtual short GetPos(V value) => 0;

    public virtual K GetKey(V value) => default!;

    public int Size => m_mapPos.Count;

    public int MaxSize { get => m_nMaxSize; set => m_nMaxSize = value; }

    public bool Locked => m_bLocked;

    public bool IsFull() => Size >= MaxSize;

    /// <summary>Free places below <see cref="MaxSize"/>; negative when more are held than it allows.</summary>
    public int Blank => MaxSize - Size;

    public bool IsExist(short pos) => m_mapPos.ContainsKey(pos);

    /// <summary>The lowest free position below <see cref="MaxSize"/>; -1 when none.</summary>
    public short GetBlank()
    {
        for (int p = 0; p < MaxSize; p++)
            if (!m_mapPos.ContainsKey(p)) return (short)p;
        return -1;
    }

    /// <summary>The position of the key; -1 when it is not held.</summary>
    public int FindPosition(K key) => m_mapKey.TryGetValue(key, out int p) ? p : -1;

    /// <summary>The held values, in no promised order; allocation-free to walk.</summary>
    public Dictionary<int, V>.ValueCollection Values => m_mapPos.Values;
}
