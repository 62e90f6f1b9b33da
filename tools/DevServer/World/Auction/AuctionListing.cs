namespace DevServer.World.Auction;

/// <summary>
/// One listing of the auction house: the item it holds (out of its seller's items while listed),
/// the units still for sale, the units sold whose money the seller has not collected, the price of
/// one unit (64-bit) in silver (currency 0) or mall money (1), and when it was listed and ends (Unix seconds).
/// </summary>
public sealed class AuctionListing
{
    public int Id;
    public int Seller;
    public int Serial;
    public int TypeId;
    public ushort Durability;
    public int Count;
    public int Sold;
    public long Price;
    public byte Currency;
    public long Listed;
    public long Expires;

    public bool Expired(long now) => now >= Expires;

    /// <summary>For sale to others: units left and not yet ended.</summary>
    public bool OnSale(long now) => Count > 0 && !Expired(now);
}
