namespace Client.Data;

/// <summary>An NPC shop: four shelf titles and 48 goods slots (read from slot 0 up to the first empty one).</summary>
public sealed class tagShopProto
{
    public const int MaxItems = 48;
    public const int MaxShelves = 4;

    public int dwID;
    public tagShopItemProto[] Item = new tagShopItemProto[MaxItems];
    public string szName = "";
    public string[] szShelf = ["", "", "", ""];
    public string szSellDesc = "";
    public string szBuyDesc = "";
}
