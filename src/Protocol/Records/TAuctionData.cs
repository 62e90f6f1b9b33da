namespace Protocol.Records;

/// <summary>One auction listing; field order is wire order.</summary>
public class TAuctionData
{
    public int Index;
    public int OwnerID;
    public int Price;
    public int Count;
    public int Sell;
    public uint ShelvesTime;
    public byte State;
    public byte Currency;
    public bool boCanCancel;
    public UserItemData Item = new();
}
