namespace DevServer.World.Realm.Rules;

/// <summary>
/// One good of the cash mall: its id, the tab it is shown on, the item and count one piece gives, and
/// its price in mall money; optionally a promotion price until a local date-time (ticks), a present
/// given with each piece, the most one purchase may ask for (0: no limit), its marks and its level.
/// </summary>
public sealed record MallGood(int Id, int Tab, int ItemType, int Count, int Price, int SalePrice = -1, long SaleEnd = 0,
    int PresentType = 0, int PresentCount = 0, int Limit = 0, bool New = false, bool Hot = false, bool Bind = false, byte Level = 0)
{
    /// <summary>The price of one piece at that local time: the promotion's while it runs, else the price.</summary>
    public int PriceAt(DateTime localNow) => SalePrice >= 0 && SaleEnd > localNow.Ticks ? SalePrice : Price;
}
