namespace Client.Map;

/// <summary>Where a mark entry's mark lives: its type and its place within the type.</summary>
public readonly record struct tagMarkIndex(int nType, int nMask);
