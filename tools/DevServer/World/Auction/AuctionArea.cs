using System.Globalization;
using DevServer.Store;
using DevServer.World.Areas;
using DevServer.World.Entities;
using DevServer.World.Items;
using DevServer.World.Mall;
using DevServer.World.Simulation;

namespace DevServer.World.Auction;

/// <summary>
/// The auction house, beside an NPC that serves "auction": a bag item put up for sale with a price of
/// one unit and a currency, lasting <see cref="ListingHours"/>; pages of a class's listings (with a
/// name or an equipment-position filter), a search, the player's own listings; buying some units of
/// a listing; collecting what sold, taking back what ended or cancelling what did not sell. Every
/// change is one save of the items and money it moves with the listing's row, so nothing is lost or
/// made twice; a refusal is logged and changes nothing. The listings live in the realm database and
/// are read back when the world starts.
/// </summary>
public sealed class AuctionArea : IServiceArea
{
    public const string Service = "auction";
    public const int PageSize = 8, Classes = 5;
    /// <summary>How many listings one seller may hold at once: all of them fit the own-listings page.</summary>
    public const int MaxPerSeller = PageSize;
    /// <summary>The least a whole listing may cost.</summary>
    public const long MinTotal = 100;
    public const int ListingHours = 24;
    public const byte StateSoldOut = 200, StateEnded = 201;
    /// <summary>The most units of a listing one purchase buys (the dialog's bound).</summary>
    public const int MaxBuy = 10000;

    public const byte OptSell = 0, OptPage = 1, OptBuy = 2, OptOwn = 3, OptSearch = 4, OptAct = 5;

    private static readonly string[] Columns = ["id", "seller", "serial", "type_id", "durability", "count", "sold", "price", "currency", "listed", "expires"];
    private static readonly string[] Counts = ["id", "count", "sold"];

    private GameWorld _world = null!;
    private readonly SortedDictionary<int, AuctionListing> _listings = [];
    private int _nextId = 1;

    /// <summary>The clock the listings end by: the world's calendar, unless a test sets its own.</summary>
    public Func<DateTimeOffset> Now { get; set; }

    public AuctionArea() => Now = () => new DateTimeOffset(_world.Now);

    private long Seconds => Now().ToUnixTimeSeconds();

    public IEnumerable<AuctionListing> Listings => _listings.Values;

    public void Register(AreaSetup setup)
    {
        _world = setup.World;
        _mall = setup.Optional<IPurse>();
        setup.Store.Read("SELECT id, seller, serial, type_id, durability, count, sold, price, currency, listed, expires FROM auction_listings", r =>
        {
            var l = new AuctionListing
            {
                Id = r.GetInt32(0), Seller = r.GetInt32(1), Serial = r.GetInt32(2), TypeId = r.GetInt32(3),
                Durability = (ushort)Math.Clamp(r.GetInt64(4), 0, ushort.MaxValue), Count = r.GetInt32(5), Sold = r.GetInt32(6),
                Price = r.GetInt64(7), Currency = (byte)r.GetInt32(8), Listed = r.GetInt64(9), Expires = r.GetInt64(10),
            };
            _listings[l.Id] = l;
            _nextId = Math.Max(_nextId, l.Id + 1);
        });
        setup.Window(WindowClass.WINDOW_AUCTION).On<tagNC_DBLClick>(Request);
    }

    private OptionalNeed<IPurse> _mall = null!;

    /// <summary>The mall money, for listings in it; null in a world without a mall.</summary>
    private IPurse? Mall => _mall.Value;

    private void Request(PlayerEntity p, tagNC_DBLClick c)
    {
        if (ServiceNpc.Keeping(p, Service) == null) { Refuse(p, "no auctioneer is beside it"); return; }
        switch (c.OptType)
        {
            case OptSell: Sell(p, c.Key, c.Param1, c.Param2, c.Param3 == 1 ? (byte)1 : (byte)0); break;
            case OptPage: Page(p, c.ClickedId, c.Key, c.Param1, c.Param2); break;
            case OptBuy: Buy(p, c.ClickedId, c.Key); break;
            case OptOwn: Own(p); break;
            case OptSearch: Search(p, c.ClickedId, c.Key); break;
            case OptAct: Act(p, c.ClickedId); break;
            default: Refuse(p, $"auction request {c.OptType} is none"); break;
        }
    }

    /// <summary>The auction class of an item type: 0 equipment, 1 gems, 2 drugs, 3 materials, 4 other.</summary>
    public static int ClassOf(ItemFact? f) => f switch
    {
        null => 4,
        { Wear: > 0 } => 0,
        { Kind: 39 } => 1,
        { Kind: 1 or 13 } => 2,
        { Kind: 11 } => 3,
        _ => 4,
    };

    // ------------------------------------------------------------------ views

    private void Page(PlayerEntity p, int cls, int page, int typeFilter, int wearFilter)
    {
        if (cls is < 0 or >= Classes) { Refuse(p, $"auction class {cls} is none"); return; }
        long now = Seconds;
        var table = _world.Items.Table;
        SendPage(p, page, _listings.Values.Where(l => l.OnSale(now) && ClassOf(table.Find(l.TypeId)) == cls
            && (typeFilter <= 0 || l.TypeId == typeFilter) && (wearFilter <= 0 || AtPosition(table.Find(l.TypeId), wearFilter))).ToList());
    }

    private void Search(PlayerEntity p, int typeId, int wear)
    {
        long now = Seconds;
        var table = _world.Items.Table;
        SendPage(p, 0, _listings.Values.Where(l => l.OnSale(now) && (typeId > 0 ? l.TypeId == typeId : wear > 0 && AtPosition(table.Find(l.TypeId), wear)))
            .ToList());
    }

    /// <summary>
    /// Whether an item type answers a position filter: an equipment position (1 to 16), or one of the
    /// groups above 100: 101 weapons, 102 armour, 103 jewellery, 104 fashion, 105 gems, 106 drugs, 107 materials.
    /// </summary>
    public static bool AtPosition(ItemFact? f, int code) => f != null && code switch
    {
        101 => f.Wear is 9 or 10,
        102 => f.Wear is >= 1 and <= 8,
        103 => f.Wear is 11 or 12 or 13,
        104 => f.Wear is >= 17 and <= 20,
        105 => ClassOf(f) == 1,
        106 => ClassOf(f) == 2,
        107 => ClassOf(f) == 3,
        _ => f.Wear == code,
    };

    private void Own(PlayerEntity p) => SendPage(p, 0, _listings.Values.Where(l => l.Seller == p.Id).ToList());

    private void SendPage(PlayerEntity p, int page, List<AuctionListing> found)
    {
        int pages = Math.Max(1, (found.Count + PageSize - 1) / PageSize);
        page = Math.Clamp(page, 0, pages - 1);
        long now = Seconds;
        _world.Send(p, new tagNS_AuctionItem
        {
            dwPage = page + 1, dwMaxPage = pages,
            list = [.. found.Skip(page * PageSize).Take(PageSize).Select(l => Record(l, now))],
        }.With(ServerMessage.SM_AUCTIONITEM));
    }

    private TAuctionData Record(AuctionListing l, long now)
    {
        var item = new OwnedItem { Serial = l.Serial, TypeId = l.TypeId, Count = l.Count + l.Sold, Durability = l.Durability };
        byte state = l.Count == 0 ? StateSoldOut : l.Expired(now) ? StateEnded : (byte)0;
        return new TAuctionData
        {
            Index = l.Id, OwnerID = l.Seller / 10, Price = (int)Math.Min(l.Price, int.MaxValue), Count = l.Count + l.Sold, Sell = l.Sold,
            ShelvesTime = global::Protocol.Codec.WireValues.TimeWord(DateTimeOffset.FromUnixTimeSeconds(l.Listed).ToLocalTime().DateTime),
            State = state, Currency = l.Currency, boCanCancel = state == 0 && l.Sold == 0,
            Item = _world.Items.Data(item, 0, ERoleSex.ERS_Unkown),
        };
    }

    // ------------------------------------------------------------------ changes

    public void Sell(PlayerEntity p, int bagSlot, int price, int count, byte currency)
    {
        var inv = _world.Items;
        var items = inv.Of(p.Id);
        if (items.At(EItemConType.Bag, bagSlot) is not { } item
            || inv.Table.Find(item.TypeId) is not { } fact) { Refuse(p, $"its bag holds nothing at {bagSlot}"); return; }
        // A listing hands the item to whoever buys it: what may not go to another player never goes there.
        if (fact.NoTrade || fact.NoAuction) { Refuse(p, $"item type {item.TypeId} may not be {(fact.NoAuction ? "auctioned" : "traded")}"); return; }
        if (count < 1 || count > item.Count) { Refuse(p, $"a listing of {count} of a stack of {item.Count}"); return; }
        if (price < 1) { Refuse(p, $"a listing at {price} a unit"); return; }
        // 64-bit: a count times a price never wraps under the least a listing may cost.
        if ((long)price * count < MinTotal) { Refuse(p, $"a listing worth {(long)price * count}, under {MinTotal}"); return; }
        if (currency == 1 && Mall == null) { Refuse(p, "a listing in mall money, which this world does not keep"); return; }
        if (_listings.Values.Count(l => l.Seller == p.Id) >= MaxPerSeller) { Refuse(p, $"it already has {MaxPerSeller} listings"); return; }
        int serial = item.Serial;
        if (count == item.Count) items.Take(item);
        else
        {
            item.Count -= count;
            serial = inv.NewSerial();
        }
        long now = Seconds;
        var l = new AuctionListing
        {
            Id = _nextId++, Seller = p.Id, Serial = serial, TypeId = item.TypeId, Durability = item.Durability, Count = count, Price = price,
            Currency = currency, Listed = now, Expires = now + ListingHours * 3600L,
        };
        _listings[l.Id] = l;
        inv.Store.Save("list at auction", p.Id, items.All.ToList(), items.Silver,
            [RowChange.Insert("auction_listings", Columns, l.Id, l.Seller, l.Serial, l.TypeId, (int)l.Durability, l.Count, l.Sold, l.Price, (int)l.Currency,
                l.Listed, l.Expires)]);
        _world.Send(p, inv.PlaceRecord(items, EItemConType.Bag, bagSlot));
        Changed(p);
    }

    public void Buy(PlayerEntity p, int listingId, int count)
    {
        if (!_listings.TryGetValue(listingId, out var l) || !l.OnSale(Seconds)) { Refuse(p, $"listing {listingId} is not for sale"); return; }
        if (l.Seller == p.Id) { Refuse(p, $"listing {listingId} is its own"); return; }
        if (count < 1 || count > l.Count || count > MaxBuy) { Refuse(p, $"a purchase of {count} of the {l.Count} units of listing {listingId}"); return; }
        var inv = _world.Items;
        var items = inv.Of(p.Id);
        long cost = l.Price * count;
        var mall = Mall;
        long purse = l.Currency == 1 ? mall?.GoldOf(p) ?? 0 : items.Silver;
        if (cost > purse) { Refuse(p, $"{count} units of listing {listingId} cost {cost}, it has {purse}"); return; }
        if (!ItemMoves.HasRoom(inv, items, l.TypeId, count)) { Refuse(p, $"the bag has no room for {count} of item type {l.TypeId}"); return; }
        var changed = new List<(EItemConType, int)>();
        ItemMoves.Give(inv, items, l.TypeId, count, l.Durability, changed);
        var rows = new List<RowChange>();
        if (l.Currency == 1) rows.Add(mall!.SetGold(p, purse - cost));
        else items.Silver -= cost;
        l.Count -= count;
        l.Sold += count;
        rows.Add(RowChange.Update("auction_listings", Counts, l.Id, l.Count, l.Sold));
        inv.Store.Save("buy at auction", p.Id, items.All.ToList(), items.Silver, rows);
        foreach (var (c, slot) in changed.Distinct()) _world.Send(p, inv.PlaceRecord(items, c, slot));
        if (l.Currency == 1) mall!.SendGold(p);
        else _world.SendBaseAttrib(p);
        Changed(p);
        if (_world.Player(l.Seller) is { State: PlayerState.InWorld } seller) Changed(seller);
    }

    /// <summary>On one of the player's own listings: collect the money of what sold; else take back what ended or did not sell.</summary>
    public void Act(PlayerEntity p, int listingId)
    {
        if (!_listings.TryGetValue(listingId, out var l) || l.Seller != p.Id) { Refuse(p, $"listing {listingId} is not its own"); return; }
        var inv = _world.Items;
        var items = inv.Of(p.Id);
        var mall = Mall;
        var rows = new List<RowChange>();
        var changed = new List<(EItemConType, int)>();
        string operation;
        if (l.Sold > 0)
        {
            long pay = l.Price * l.Sold;
            if (l.Currency == 1)
            {
                if (mall == null) { Refuse(p, "mall money, which this world does not keep"); return; }
                rows.Add(mall.SetGold(p, checked(mall.GoldOf(p) + pay)));
            }
            else items.Silver = checked(items.Silver + pay);
            l.Sold = 0;
            operation = "collect at auction";
        }
        else
        {
            if (!ItemMoves.HasRoom(inv, items, l.TypeId, l.Count)) { Refuse(p, $"the bag has no room for the {l.Count} units of listing {listingId}"); return; }
            ItemMoves.Give(inv, items, l.TypeId, l.Count, l.Durability, changed);
            l.Count = 0;
            operation = "take back from auction";
        }
        if (l.Count == 0 && l.Sold == 0)
        {
            _listings.Remove(l.Id);
            rows.Add(RowChange.Delete("auction_listings", "id", (long)l.Id));
        }
        else rows.Add(RowChange.Update("auction_listings", Counts, l.Id, l.Count, l.Sold));
        inv.Store.Save(operation, p.Id, items.All.ToList(), items.Silver, rows);
        foreach (var (c, slot) in changed.Distinct()) _world.Send(p, inv.PlaceRecord(items, c, slot));
        if (l.Currency == 1 && operation == "collect at auction") mall!.SendGold(p);
        else _world.SendBaseAttrib(p);
        Changed(p);
    }

    private void Changed(PlayerEntity p) => _world.Send(p, new tagNetCmd().With(ServerMessage.SM_UPDATEAUCTION));

    private void Refuse(PlayerEntity p, string why) => _world.Log($"role {p.Id}: {why}; refused");

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"auction: {_listings.Count} listings");
}
