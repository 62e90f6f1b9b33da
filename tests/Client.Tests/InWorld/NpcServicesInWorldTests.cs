using System.Numerics;
using Client.Currency;
using Client.Frames;
using Client.Item;
using Client.ItemCompose;
using Client.Message;
using Client.Roles;
using Client.Trade;

namespace Client.Tests.InWorld;

/// <summary>
/// The NPC service windows against the development server's sample realm: at the smith the shop
/// buys with the count box from any shelf, sells a bag item clicked while it is frontmost, refuses
/// what the server refuses with its text; the repair costs what it showed; at the keeper the
/// warehouse takes an item in and gives it back; walking away closes each window.
/// </summary>
public sealed class NpcServicesInWorldTests : InWorldTest
{
    private static readonly Vector3 BySmith = new(34, 0, 26), ByKeeper = new(31, 0, 33), Away = new(32, 0, 10);
    private readonly List<string> _center = [];

    private static long Money => CurrencyMgr.Instance.BaseMoney;
    private static LocalPlayer Me => RoleMgr.Instance.LocalPlayer!;

    private void Enter() => EnterWithServices(_center);

    private static void Answer(GameEventType e, int count) =>
        TGameMessage.Broadcast(e, new tagMsgInputBoxEvent { eResult = MsgBoxFlag.OK, eInputType = MsgBoxInputType.Number, nInputNum = count });

    private string Said()
    {
        var last = _center.LastOrDefault() ?? "";
        _center.Clear();
        return last;
    }

    [Fact]
    public void At_the_smith_the_shop_buys_sells_and_refuses_with_texts_and_the_repair_costs_what_it_showed()
    {
        Enter();
        StandAt(BySmith);
        Talk(10002, "Show me your wares.");
        var shop = Assert.IsType<ShopShelfFrame>(_h.Frame<ShopShelfFrame>(GameFrameType.ShopShelfFrame));
        Assert.True(shop.IsVisible());
        Assert.Equal(EItemStrategy.ItemShopVend, GameFrameMgr.Instance.GetCurStrategy());

        // Two drugs from the first shelf through the count box: the shown price, twice.
        Assert.Equal(1001, shop.CellTypeID(0));
        Assert.Equal("10", shop.m_pUnitPrice[0]!.Text);
        shop.TryToClickItem(0);
        Assert.True(GameFrameMgr.Instance.GetObj(GameMsgFrameType.ShelfNumber));
        Answer(GameEventType.MBCB_GoodsNumber, 2);
        _h.Until(() => Money == 980 && Bag.GetCount(1001) == 22, "two drugs bought for 20");
        // The second shelf buys too (it shows the buy price, 240 for the sword).
        shop.ShowCurMenu(1);
        Assert.Equal(("240", 1101), (shop.m_pUnitPrice[0]!.Text, shop.CellTypeID(0)));
        shop.TryToClickItem(0);
        Answer(GameEventType.MBCB_GoodsNumber, 1);
        _h.Until(() => Money == 740 && Bag.GetCount(1101) == 2, "the sword bought for 240");

        // The ring clicked in the bag: asked how many, then sold for the shop's half of its price.
        ClickBag(3);
        Assert.True(GameFrameMgr.Instance.GetObj(GameMsgFrameType.SellCheck));
        Answer(GameEventType.MBCB_SellCheck, 1);
        _h.Until(() => Money == 840 && Bag.GetValue(3) is null, "the ring sold for half its value of 200");

        // Refused by the server, each with its text: a scroll worth nothing, too dear, no room.
        ClickBag(7);
        Answer(GameEventType.MBCB_SellCheck, 1);
        _h.Until(() => _center.Count > 0, "the refusal of the scroll");
        Assert.Equal("The shop will not buy that item.", Said());
        shop.OnBuyShopItem(1101, 10);
        _h.Until(() => _center.Count > 0, "the refusal of ten swords");
        Assert.Equal("You do not have enough silver.", Said());
        int role = Me.ID;
        _world.World.Call(w => w.Items.Of(role).Silver = 1_000_000);
        shop.OnBuyShopItem(1001, 99 * 60);
        _h.Until(() => _center.Count > 0, "the refusal of a bagful of drugs");
        Assert.Equal("Your bag has no room for that.", Said());
        Assert.Equal(8, Bag.Size);

        // Talked to again, the smith repairs: the worn sword's cost is shown and paid.
        _world.World.Call(w =>
        {
            var items = w.Items.Of(role);
            items.Silver = 500;
            items.At(EItemConType.Bag, 1)!.Durability = 5;
            w.Send(w.Player(role)!, w.Items.PlaceRecord(items, EItemConType.Bag, 1));
            w.SendBaseAttrib(w.Player(role)!);
        });
        _h.Until(() => Bag.GetValue(1)!.Durability == 5 && Money == 500, "the worn sword");
        Talk(10002, "Repair my gear.");
        Assert.False(shop.IsVisible());
        var repair = Assert.IsType<RepairEquipFrame>(_h.Frame<RepairEquipFrame>(GameFrameType.RepairEquipFrame));
        Assert.True(repair.IsVisible());
        ClickBag(1);
        Assert.Equal(("24", true), (repair.CostLabel!.Text, repair.StartButton!.IsEnabled));
        repair.StartButton.OnClick();
        _h.Until(() => Money == 476 && Bag.GetValue(1)!.Durability == 100, "the sword repaired for 24");
        _h.Until(() => _center.Count > 0, "the repair's text");
        Assert.Equal("Repaired.", Said());
        // Asked again for the same window (a second talk), a new one stays shown.
        TGameMessage.Broadcast(GameEventType.ComposeEvent,
            new tagNPCcomposeEvent { typeID = Client.Message.EFunctionNPCType.RestoreEquip, globalID = Npc(10002).ID });
        _h.Host.RunFrame();
        _h.Host.RunFrame();
        var again = _h.Frame<RepairEquipFrame>(GameFrameType.RepairEquipFrame);
        Assert.True(again is { } && !ReferenceEquals(again, repair) && again.IsVisible());
        repair = again!;
        // Nothing worn left: the all-items box says so and sends nothing.
        repair.AllToggle!.Value = true;
        Assert.Equal("That needs no repair.", Said());

        // Walking away closes the repair window within a second.
        StandAt(Away);
        _h.FramesUntilTick(Client.Common.Tools.RunTicks + 1100);
        Assert.Null(_h.Frame<RepairEquipFrame>(GameFrameType.RepairEquipFrame));
    }

    [Fact]
    public void At_the_keeper_the_warehouse_takes_the_gem_and_gives_it_back_and_walking_away_closes_the_windows()
    {
        Enter();
        StandAt(ByKeeper);
        // The capacity stays the server's: opening does not widen it.
        ItemMgr.Instance.Storge.MaxSize = 120;
        Talk(10003, "Open my warehouse.");
        Assert.Equal(120, ItemMgr.Instance.Storge.MaxSize);
        ItemMgr.Instance.Storge.MaxSize = 240;
        var ware = Assert.IsType<StorageFrame>(_h.Frame<StorageFrame>(GameFrameType.StorageFrame));
        Assert.True(ware.IsVisible());
        // One of the three: the server asks how many first.
        ClickBag(4);
        AnswerCount(1);
        _h.Until(() => ItemMgr.Instance.GetStorgeItem(0) is { TypeID: 1301, Count: 1 } && Bag.GetCount(1301) == 2, "one gem stored");
        Assert.Equal(1301, ware.Slot(0)!.TypeID);
        ware.OnItemTouchDoubleClick(0);
        _h.Until(() => ItemMgr.Instance.GetStorgeItem(0) is null && Bag.GetCount(1301) == 3, "the gem back in the bag");
        Assert.Equal(0, ware.Slot(0)!.TypeID);

        StandAt(Away);
        _h.Host.RunFrame();
        Assert.Null(_h.Frame<StorageFrame>(GameFrameType.StorageFrame));

        // The shop, hidden by walking away, says so once.
        StandAt(BySmith);
        Talk(10002, "Show me your wares.");
        var shop = _h.Frame<ShopShelfFrame>(GameFrameType.ShopShelfFrame)!;
        Assert.True(shop.IsVisible());
        int closes = 0;
        TGameMessage.AddListener<tagGameEvent>(GameEventType.Close_Shop, _ => closes++);
        StandAt(Away);
        for (int i = 0; i < 5; i++) _h.Host.RunFrame();
        Assert.False(shop.IsVisible());
        Assert.Equal(1, closes);
    }

    [Fact]
    public void The_warehouse_takes_a_capacity_of_up_to_240_from_the_server_and_a_close_is_confirmed_even_without_its_window()
    {
        Enter();
        int id = RoleMgr.Instance.LocalPlayerID;
        int updates = 0, opens = 0;
        TGameMessage.AddListener<tagGameEvent>(GameEventType.Update_Storage, _ => updates++);
        TGameMessage.AddListener<tagOpenWareEvent>(GameEventType.Open_Storage, _ => opens++);
        foreach (var (max, kept) in new[] { (100, 100), (240, 240), (241, 240), (100, 100), (241, 100) })
        {
            int before = updates;
            _world.World.SendScripted(id, new tagNS_StorageWindow { MaxNum = max, Walk = false }.With(ServerMessage.SM_LOGITEMWINDOW));
            _h.Until(() => updates > before, $"the warehouse window message of {max}");
            Assert.Equal(kept, ItemMgr.Instance.Storge.MaxSize);
        }
        Assert.Equal(0, opens);

        // No warehouse window: the close still tells the server.
        Assert.Null(_h.Frame<StorageFrame>(GameFrameType.StorageFrame));
        var gate = _h.GateSessions.Single(g => !g.IsClosed);
        int Confirms() => gate.Received.Count(p => p.Command == (ushort)ClientMessage.CM_WINDOWCONFIRM);
        int sent = Confirms();
        TGameMessage.Broadcast(GameEventType.Close_Storage, new tagGameEvent());
        _h.Until(() => Confirms() == sent + 1, "the window confirmation");
    }

    [Fact]
    public void The_remote_decomposition_window_names_the_npc_the_player_talks_to()
    {
        Enter();
        StandAt(ByKeeper);
        Talk(10003, "Open my warehouse.");
        var named = new List<int>();
        TGameMessage.AddListener<tagNPCcomposeEvent>(GameEventType.ComposeEvent, e => named.Add(e.globalID));
        _world.World.SendScripted(RoleMgr.Instance.LocalPlayerID, new tagNS_WalkDecompose().With(ServerMessage.SM_WALKDECOMPOSEWINDOW));
        _h.Until(() => named.Count > 0, "the decomposition window's event");
        Assert.Equal(Npc(10003).ID, Assert.Single(named));
    }
}
