namespace Client.Data;

/// <summary>One goods slot of a shop.</summary>
public sealed class tagShopItemProto
{
    public int dwTypeID;
    /// <summary>No column fills it.</summary>
    public int nSilver;
    public byte byLevel;
    /// <summary>The shelf, 0 to 3.</summary>
    public byte byShelf;
}
