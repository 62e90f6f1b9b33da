using DevServer.World.Areas;
using DevServer.World.Entities;
using DevServer.World.Items;
using DevServer.World.Realm.Rules;
using DevServer.World.Simulation;

namespace DevServer.World.Shop;

/// <summary>
/// The NPC shops: a purchase (a drag from the shop window into the bag) and a sale (from the bag
/// onto the shop window), each at an NPC beside the player whose NPC row names a shop that trades.
/// A purchase costs the shelf's price times the count, checked against the role's silver and the
/// bag's room; a sale pays the shop's share of the item's price and refuses items worth nothing.
/// Each is one save of the role's items and silver; a refusal answers its shop error and changes nothing.
/// Other areas trade through <see cref="Trade"/> with a shop they have judged open to the player.
/// </summary>
public sealed class ShopArea : IServiceArea, IShopTrade
{
    /// <summary>The most a count box lets the player ask for at once.</summary>
    public const int MaxCount = 100000;

    private GameWorld _world = null!;

    public void Register(AreaSetup setup)
    {
        _world = setup.World;
        setup.Provide<IShopTrade>(this);
        setup.Window(WindowClass.WINDOW_SELLITEM).On<tagNC_DragDrop>(Drag);
    }

    private void Drag(PlayerEntity p, tagNC_DragDrop d) =>
        Trade(p, d, WindowClass.WINDOW_SELLITEM, () => ShopAt(p, d.DestId), $"NPC {d.DestId} is no trading shop beside it");

    /// <summary>
    /// A purchase or sale between the bag and the shop window: <paramref name="open"/> names the shop
    /// and its prices, or no prices when the shop is not open to the player (refused with <paramref name="code"/>,
    /// logged with <paramref name="closed"/>).
    /// </summary>
    public void Trade(PlayerEntity p, tagNC_DragDrop d, WindowClass window, Func<(int Shop, ShopPrice? Prices)> open, string closed,
        EShopState code = EShopState.E_Shop_NPCNotValid)
    {
        bool buy = d.SourWindow == window && d.DestWindow == WindowClass.WINDOW_ITEMS;
        if (!buy && !(d.SourWindow == WindowClass.WINDOW_ITEMS && d.DestWindow == window))
        {
            _world.Log($"role {p.Id} sent a shop drag from window {(int)d.SourWindow} to {(int)d.DestWindow}; ignored");
            return;
        }
        var (shop, prices) = open();
        if (prices == null) { Refuse(p, code, closed); return; }
        if (buy) Buy(p, shop, prices, d.SourId, d.Count);
        else Sell(p, prices, d.Sourkey, d.Count);
    }

    /// <summary>The prices of the shop of the NPC beside the player, or a refusal.</summary>
    private (int Shop, ShopPrice? Prices) ShopAt(PlayerEntity p, int npcId)
    {
        if (ServiceNpc.AtHand(p, npcId) is not { } npc) return (0, null);
        int shop = _world.Realm.Rules.ShopOfNpc(npc.TypeID);
        return (shop, shop > 0 ? _world.Realm.Rules.PricesOf(shop) : null);
    }

    private void Buy(PlayerEntity p, int shop, ShopPrice prices, int typeId, int count)
    {
        var inv = _world.Items;
        int shelf = _world.Realm.Rules.ShelfOf(shop, typeId);
        if (shelf < 0 || inv.Table.Find(typeId) is not { } fact)
        {
            Refuse(p,
            EShopState.E_Shop_ItemNotFind, $"shop {shop} does not sell item type {typeId}"); return;
        }
        if (count < 1 || count > MaxCount) { Refuse(p, EShopState.E_Shop_ItemNotEnough, $"a purchase of {count} of item type {typeId}"); return; }
        long unit = RealmRules.ShelfPrice(prices, fact, shelf);
        // 64-bit throughout: a count times a price never wraps into a small or negative sum.
        if (unit > 0 && count > long.MaxValue / unit) { Refuse(p, EShopState.E_Shop_NotEnough_SilverInBag, "a purchase beyond any purse"); return; }
        long cost = unit * count;
        var items = inv.Of(p.Id);
        if (cost > items.Silver)
        {
            Refuse(p,
            EShopState.E_Shop_NotEnough_SilverInBag, $"{count} of item type {typeId} cost {cost}, it has {items.Silver}"); return;
        }
        if (!ItemMoves.HasRoom(inv, items, typeId,
            count)) { Refuse(p, EShopState.E_Shop_NotEnough_SpaceInBag, $"the bag has no room for {count} of item type {typeId}"); return; }
        var changed = new List<(EItemConType, int)>();
        ItemMoves.Give(inv, items, typeId, count, fact.Durability, changed);
        items.Silver -= cost;
        inv.Save("buy from shop", items);
        Answer(p, items, changed);
    }

    private void Sell(PlayerEntity p, ShopPrice prices, int bagSlot, int count)
    {
        var inv = _world.Items;
        var items = inv.Of(p.Id);
        if (items.At(EItemConType.Bag, bagSlot) is not { } item || inv.Table.Find(item.TypeId) is not { } fact)
        {
            Refuse(p, EShopState.E_Shop_ItemNotFind, $"its bag holds nothing at {bagSlot}");
            return;
        }
        if (count < 1 || count > item.Count) { Refuse(p, EShopState.E_Shop_ItemNotEnough, $"a sale of {count} of a stack of {item.Count}"); return; }
        long unit = RealmRules.Price(prices, fact).Sell;
        if (unit <= 0) { Refuse(p, EShopState.E_Shop_ItemCannotSell, $"item type {item.TypeId} cannot be sold"); return; }
        long pay = unit * count;
        if (pay > long.MaxValue - items.Silver) { Refuse(p, EShopState.E_Shop_NotValid, "a sale beyond any purse"); return; }
        ItemMoves.Take(items, item, count);
        items.Silver += pay;
        inv.Save("sell to shop", items);
        Answer(p, items, [(EItemConType.Bag, bagSlot)]);
    }

    private void Answer(PlayerEntity p, RoleItems items, List<(EItemConType C, int Slot)> changed)
    {
        foreach (var (c, slot) in changed.Distinct()) _world.Send(p, _world.Items.PlaceRecord(items, c, slot));
        _world.SendBaseAttrib(p);
    }

    private void Refuse(PlayerEntity p, EShopState code, string why)
    {
        _world.Log($"role {p.Id}: {why}; refused ({code})");
        _world.Send(p, new tagNS_ShopError { dwErrorCode = code }.With(ServerMessage.SM_SHOPERROR));
    }
}
