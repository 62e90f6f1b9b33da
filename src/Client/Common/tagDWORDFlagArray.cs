namespace Client.Common;

/// <summary>Up to 32 flags in one word; indices at or past the size are ignored.</summary>
public class tagDWORDFlagArray
{
    public int m_dwFlags;
    public readonly int m_Size;

    public tagDWORDFlagArray(int nSize)
    {
        m_Size = Math.Min(nSize, 32);
    }

    /// <summary>Replaces the whole word, whatever the size.</summary>
    public void Init(int dwFlags) => m_dwFlags = dwFlags;

    public void Init(uint dwFlags) => m_dwFlags = unchecked((int)dwFlags);

    public void Clear() => m_dwFlags = 0;

    public void SetFlag(int nIndex)
    {
        if (InRange(nIndex)) m_dwFlags |= 1 << nIndex;
    }

    public void UnsetFlag(int nIndex)
    {
        if (InRange(nIndex)) m_dwFlags &= ~(1 << nIndex);
    }

    public bool IsSet(int nIndex) => InRange(nIndex) && (m_dwFlags & 1 << nIndex) != 0;

    public int GetFlags() => m_dwFlags;

    private bool InRange(int nIndex) => nIndex >= 0 && nIndex < m_Size;
}
