using DevServer.World.Areas;
using DevServer.World.Entities;
using DevServer.World.Simulation;

namespace DevServer.World.Vip;

/// <summary>
/// The VIP state: the realm table names the sample VIP accounts and how long their VIP lasts from the
/// server's start; a role of such an account is told so on entering (the state and its end date) and
/// shows its VIP date to those who see it. Every other role is told it is not VIP. A VIP's service
/// menu asks here: the remote warehouse opens the warehouse away from its keeper (until the player
/// leaves the world); the remote shop opens the VIP shop (shop 0 of the shop table), which then trades
/// as an NPC's shop does, at its own prices, with no NPC near; the other services are not offered by
/// this realm and are refused, as is any request or trade of a role that is not VIP.
/// </summary>
public sealed class VipArea : IServiceArea
{
    public const byte OptDaily = 1, OptTeleport = 2, OptStorage = 3, OptShop = 4, OptDecompose = 5;
    /// <summary>The shop of the shop table that the VIP shop window shows.</summary>
    public const int VipShopId = 0;

    // The VIP days count from the server's start, by the world's calendar.
    private DateTime _started;
    private GameWorld _world = null!;
    private Need<Shop.IShopTrade> _shop = null!;
    private Need<Warehouse.IWarehouse> _warehouse = null!;

    public void Register(AreaSetup setup)
    {
        var world = _world = setup.World;
        _started = world.Now;
        var accounts = setup.Tables<VipAccounts>().Days;
        _shop = setup.Need<Shop.IShopTrade>();
        _warehouse = setup.Need<Warehouse.IWarehouse>();
        setup.Window(WindowClass.WINDOW_VIP).On<tagNC_DBLClick>((p, c) => Service(p, c.OptType, accounts));
        setup.Window(WindowClass.WINDOW_VIPSELL).On<tagNC_DragDrop>((p, d) => _shop.Value.Trade(p, d,
            WindowClass.WINDOW_VIPSELL, () => (VipShopId, IsVip(accounts, p) ? world.Realm.Rules.PricesOf(VipShopId) : null),
            IsVip(accounts, p) ? "the VIP shop does not trade" : "a VIP shop trade for a role that is not VIP", EShopState.E_Shop_NotValid));
        setup.OnEnter(p =>
        {
            bool vip = IsVip(accounts, p);
            p.VipDate = vip ? WireValues.TimeWord(VipUntil(accounts, p.Info.Account)!.Value) : 0;
            world.Send(p, new tagNS_AttribTimer { boVIPState = vip, VIPTimer = p.VipDate }.With(ServerMessage.SM_ATTRIB_TIMER));
        });
    }

    private void Service(PlayerEntity p, byte opt, Dictionary<string, int> accounts)
    {
        if (!IsVip(accounts, p)) { _world.Log($"role {p.Id}: a VIP service for a role that is not VIP; refused"); return; }
        if (opt == OptShop)
        {
            if (_world.Realm.Rules.PricesOf(VipShopId) is null) { _world.Log($"role {p.Id}: the VIP shop (shop {VipShopId}) does not trade; refused"); return; }
            _world.Send(p, new tagNS_WalkShop().With(ServerMessage.SM_WALKSHOPWINDOW));
            return;
        }
        if (opt != OptStorage) { _world.Log($"role {p.Id}: VIP service {opt} is not offered by this realm; refused"); return; }
        _warehouse.Value.OpenAway(p);
    }

    private bool IsVip(Dictionary<string, int> accounts, PlayerEntity p) => VipUntil(accounts, p.Info.Account) is { } until && until > _world.Now;

    private DateTime? VipUntil(Dictionary<string, int> accounts, string account) =>
        account.Length > 0 && accounts.TryGetValue(account, out int days) ? _started.Date.AddDays(days + 1).AddSeconds(-1) : null;
}
