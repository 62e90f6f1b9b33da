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

#pragma warning disable RS0030 // the vip clock moves to the world's clock
    private readonly DateTime _started = DateTime.Now;
#pragma warning restore RS0030
    private GameWorld _world = null!;

    public void Register(AreaSetup setup)
    {
        var world = _world = setup.World;
        var accounts = world.Realm.VipAccounts;
        setup.Window(WindowClass.WINDOW_VIP).On<tagNC_DBLClick>((p, c) => Service(p, c.OptType, accounts));
        setup.Window(WindowClass.WINDOW_VIPSELL).On<tagNC_DragDrop>((p, d) => world.Areas.OfType<Shop.ShopArea>().Single().Trade(p, d,
            WindowClass.WINDOW_VIPSELL, () => (VipShopId, IsVip(accounts, p) ? world.Realm.Rules.PricesOf(VipShopId) : null),
            IsVip(accounts, p) ? "the VIP shop does not trade" : "a VIP shop trade for a role that is not VIP", EShopState.E_Shop_NotValid));
        setup.OnEnter(p =>
        {
#pragma warning disable RS0030 // the vip clock moves to the world's clock
            bool vip = VipUntil(accounts, p.Info.Account) is { } until && until > DateTime.Now;
#pragma warning restore RS0030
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
        p.Parts.GetOrAttach<RemoteStorage>();
        _world.Areas.OfType<Warehouse.WarehouseArea>().Single().Open(p, walk: true);
    }

#pragma warning disable RS0030 // the vip clock moves to the world's clock
    private bool IsVip(Dictionary<string, int> accounts, PlayerEntity p) => VipUntil(accounts, p.Info.Account) is { } until && until > DateTime.Now;
#pragma warning restore RS0030

    private DateTime? VipUntil(Dictionary<string, int> accounts, string account) =>
        account.Length > 0 && accounts.TryGetValue(account, out int days) ? _started.Date.AddDays(days + 1).AddSeconds(-1) : null;
}
