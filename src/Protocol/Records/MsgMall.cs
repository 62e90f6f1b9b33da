
namespace Protocol.Records;

// The protocol lays its records out one file per area, not one per record.

/// <summary>One entry of the cash mall list, as the server sends it inside <see cref="tagNS_MallItem"/>.</summary>
public class tagMallItemProto
{
    public int ID;
    /// <summary>Price of one piece in the mall currency.</summary>
    public int Price;
    public byte Level;
    /// <summary>Promotion price of one piece; -1 when there is none.</summary>
    public int SalePrice;
    /// <summary>End of the promotion as a date-time tick count; 0 when there is none.</summary>
    public long SaleEndTime;
    public int PresentID;
    public byte PresentNum;
    /// <summary>Largest count one purchase may ask for; 0 for no limit.</summary>
    public byte LimitNum;
    public bool bNew;
    public bool bHot;
    public int TypeID;
    /// <summary>Kind tab 1 to 6.</summary>
    public byte Kind;
    public byte Bind;
}

/// <summary>Opens the mall with the player's mall currency, under SM_MALLWINDOW.</summary>
public class tagNS_OpenMall : tagNetCmd
{
    public int GoldNumber;
    public int MallTime;
}

/// <summary>The mall's goods, under SM_MALLDATALIST.</summary>
public class tagNS_MallItem : tagNetCmd
{
    public List<tagMallItemProto> DataList = new();
}

/// <summary>The player's mall currency after a purchase, under SM_MALLUPDATE.</summary>
public class tagNS_MallUpdate : tagNetCmd
{
    public int GoldNumber;
    public int MallTime;
}

/// <summary>Pending mall currency orders, under SM_MALLGETGOLDINFO.</summary>
public class tagNS_MallGetGold : tagNetCmd
{
    public int OrderCount;
    public int GoldCount;
}

/// <summary>Buys mall goods, under CM_BUYSHOPITEM.</summary>
public class tagNC_MallBuyItem : tagNetCmd
{
    public int TypeID;
    public short BuyNum;
    public int Price;
    public int IndexInServer;
}
