using DevServer.World.Entities;
using DevServer.World.Realm.Rules;

namespace DevServer.World.Shop;

/// <summary>A shop's purchases and sales, for another area's shop window (the VIP shop).</summary>
public interface IShopTrade
{
    /// <summary>
    /// A purchase or sale between the bag and the shop window: <paramref name="open"/> names the shop
    /// and its prices, or no prices when the shop is not open to the player (refused with <paramref name="code"/>,
    /// logged with <paramref name="closed"/>).
    /// </summary>
    void Trade(PlayerEntity p, tagNC_DragDrop d, WindowClass window, Func<(int Shop, ShopPrice? Prices)> open, string closed,
        EShopState code = EShopState.E_Shop_NPCNotValid);
}
