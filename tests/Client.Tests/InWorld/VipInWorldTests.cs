using Client.Frames;
using Client.Item;
using Client.Roles;
using Client.Tests.MainRoad;
using Client.Tests.World;
using DevServer.World.Realm;
using DevServer.World.Service;
using DevServer.World.Vip;
using DevServer.World.Warehouse;

namespace Client.Tests.InWorld;

/// <summary>
/// The VIP service menu against the development server: the bag's VIP button opens it with the end
/// date; the teleport asks first and a cancel sends nothing; the remote warehouse opens the warehouse
/// away from its keeper and takes a deposit there; a role no longer VIP is refused.
/// </summary>
public sealed class VipInWorldTests : ClientTest, IDisposable
{
    private readonly MainRoadHarness _h = new();
    private readonly WorldHost _world;
    private readonly RealmData _realm;
    private readonly List<string> _log = [];

    public VipInWorldTests()
    {
        _realm = RealmLoader.Load(SampleRealmTests.Asset);
        _realm.VipAccounts["player"] = 30;
        _world = new WorldHost(_realm, _h.Login.Gate, _h.Roles, held: true);
        var log = _world.World.Log;
        _world.World.Log = l => { _log.Add(l); log(l); };
        _h.Host.AddFrameCallback(() => _world.World.Step());
    }

    public void Dispose()
    {
        _world.Dispose();
        _h.Dispose();
    }

    private void Frames(int n = 5)
    {
        for (int i = 0; i < n; i++) _h.Host.RunFrame();
    }

    [Fact]
    public void The_vip_menu_sends_its_services_and_the_remote_warehouse_takes_a_deposit_away_from_its_keeper()
    {
        _h.LogInToRoleSelection();
        _h.EnterWorld();
        _h.Until(() => ItemMgr.Instance.Pocket.Size == 8 && RoleMgr.Instance.LocalPlayer!.IsVip, "the kit and the VIP state");
        Client.Hud.WorldHotKeys.OnRoleHotKey(0, true);
        Frames();
        _h.Click("Vip_Button");
        var menu = Assert.IsType<VipFrame>(GameFrameMgr.Instance.GetFrame(GameFrameType.VipFrame));
        Assert.True(menu.IsVisible());
        Assert.NotEqual("", menu.DateLabel!.Text);

        // The teleport asks; a cancel sends nothing, OK sends the request (which this realm does not offer).
        _h.Click("teleport_Button");
        Assert.False(menu.IsVisible());
        var ask = Assert.IsType<MsgBox>(GameFrameMgr.Instance.MessageBoxes.Single(b => b.FrameType == GameMsgFrameType.TowerPortal));
        ask.OnCancelClick(null!);
        Frames();
        Assert.DoesNotContain(_log, l => l.Contains("VIP service", StringComparison.Ordinal));
        menu.ShowWnd(true);
        _h.Click("teleport_Button");
        Assert.IsType<MsgBox>(GameFrameMgr.Instance.MessageBoxes.Single(b => b.FrameType == GameMsgFrameType.TowerPortal)).OnEnterClick(null!);
        _h.Until(() => _log.Any(l => l.Contains("VIP service 2 is not offered", StringComparison.Ordinal)), "the teleport request judged");

        // The remote warehouse: the window opens in walk mode and a deposit goes through with no keeper near.
        menu.ShowWnd(true);
        _h.Click("storage_Button");
        _h.Until(() => GameFrameMgr.Instance.GetFrame(GameFrameType.StorageFrame)?.IsVisible() == true, "the remote warehouse");
        int role = RoleMgr.Instance.LocalPlayer!.ID;
        var p = _world.World.Player(role)!;
        var potion = _world.World.Items.Of(role).In(EItemConType.Bag).First(i => i.TypeId == 1001);
        _world.World.Areas.OfType<WarehouseArea>().Single().Move(p, potion.Serial, EItemConType.Bag, potion.Slot, EItemConType.RoleWare, 0, 5);
        _h.Until(() => ItemMgr.Instance.Storge.GetCount(1001) == 5, "five potions in the warehouse");

        // No longer VIP: refused.
        _realm.VipAccounts.Remove("player");
        menu.ShowWnd(true);
        _h.Click("storage_Button");
        _h.Until(() => _log.Any(l => l.Contains("not VIP; refused", StringComparison.Ordinal)), "the request of a role no longer VIP refused");
    }
}
