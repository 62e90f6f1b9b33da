namespace DevServer.World.Realm.Rules;

/// <summary>
/// A shop's prices, as a share of the item table's own: the player pays <see cref="BuyPercent"/> of
/// an item's "buy" and is paid <see cref="SellPercent"/> of its "price".
/// </summary>
public sealed record ShopPrice(int ShopId, int BuyPercent, int SellPercent);
