namespace Client.Item;

/// <summary>One entry of an exchange side: the item, its place there and its shelf price.</summary>
public sealed class tagTemporaryItem
{
    public int ItemId;
    public short Pos;
    public bool bShelf;
    public int Price;
    public UserItem? pItem;

    public tagTemporaryItem() { }

    public tagTemporaryItem(UserItem item, short pos)
    {
        ItemId = item.SerialId;
        Pos = pos;
        pItem = item;
    }

    public static implicit operator bool(tagTemporaryItem? i) => i is not null;
}
