using Client.Currency;
using Client.Frames;
using Client.Message;
using Client.Roles;
using Client.Trade;
using DevServer.World.Auction;
using DevServer.World.Entities;

namespace Client.Tests.InWorld;

/// <summary>
/// The cash mall and the auction house against the development server's sample realm: the mall's
/// goods by page and kind, the live preview drawn only while the mall is shown and a fashion good
/// tried on it, purchases within and beyond a limit and the purse; the auctioneer's house with a
/// stack listed from the sell dialog, found by class, name and position, another seller's stack
/// bought in part through the buy dialog, and the own listings' buttons.
/// </summary>
public sealed class MallAndAuctionInWorldTests : InWorldTest
{
    private const int Potion = 1001, Robe = 1150;
    private readonly List<string> _center = [];

    private static LocalPlayer Me => RoleMgr.Instance.LocalPlayer!;

    private void Enter() => EnterWithServices(_center);

    private static void Answer(GameEventType e, int count) =>
        TGameMessage.Broadcast(e, new tagMsgInputBoxEvent { eResult = MsgBoxFlag.OK, eInputType = MsgBoxInputType.Number, nInputNum = count });

    private static bool Box(GameMsgFrameType kind) => GameFrameMgr.Instance.GetObj(kind);

    [Fact]
    public void The_mall_shows_its_goods_by_kind_previews_a_robe_only_while_shown_and_buys_within_its_limit()
    {
        Enter();
        var mall = Assert.IsType<MallFrame>(_h.Frame<MallFrame>(GameFrameType.MallFrame));
        Assert.False(mall.IsVisible());
        TGameMessage.Broadcast(GameEventType.Open_Mall, new tagGameEvent());
        _h.Until(() => mall.IsVisible(), "the mall shown");
        Assert.Equal(6, MallMgr.Instance.GetMallProtoSize());
        Assert.Equal("5000", CurrencyMgr.Instance.Yuanbao.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // All the goods on one page; the first kind tab ("Hot") holds the scroll and the robe.
        Assert.Equal((MallFrame.All, "1 / 1"), (mall.m_nCurMenu, mall.m_pStcCPItem!.Text));
        Assert.Equal([1, 2, 3, 4, 5, 6], Enumerable.Range(0, 6).Select(mall.CellID));
        // The badges show their words (the cells are copies of one template), only where they belong.
        static string Badge(Engine.UI.UILabel? l) => l is { GameObject.ActiveSelf: true } ? l.Text : "";
        Assert.Equal(["HOT", "", "", "", "", ""], Enumerable.Range(0, 6).Select(i => Badge(mall.m_pUnitItem[i]!.HotSprite)));
        Assert.Equal(["", "NEW", "", "", "", "NEW"], Enumerable.Range(0, 6).Select(i => Badge(mall.m_pUnitItem[i]!.NewSprite)));
        Assert.Equal(["", "", "", "", "绑", ""], Enumerable.Range(0, 6).Select(i => Badge(mall.m_pUnitItem[i]!.BindLabel)));
        Assert.Equal("Hot", mall.m_pPBtnSubMall[0]!.Text);
        Assert.False(mall.m_pPBtnSubMall[4]!.GameObject.ActiveSelf);
        mall.m_pPBtnSubMall[0]!.Value = true;
        Assert.Equal([1, 5, -1], Enumerable.Range(0, 3).Select(mall.CellID));
        // The robe is on offer: both prices, the promotion mark, its tip counting down.
        Assert.Equal("120 now 90", mall.m_pStcInfo[1]!.Text);
        Assert.True(mall.m_pStcState[1, 0]!.GameObject.ActiveSelf);
        Assert.StartsWith("On offer for ", mall.MallGoodsTipText(1, 0), StringComparison.Ordinal);
        Assert.Equal("No limit on a purchase.", mall.MallGoodsTipText(1, 2));

        // Held on the robe, the preview's model wears it; the scroll changes nothing.
        var preview = mall.m_pWndTryDress!;
        Assert.NotNull(mall.m_player.SceneNode);
        mall.OnTouchHeldPress(0);
        mall.OnTouchHeldPress(1);
        Assert.Equal(Robe, preview.m_pAvatarNode!.GetEquip(EAvatarElement.EAE_Upper).TypeID);
        // Drawn once a frame while shown, never while hidden.
        int drawn = preview.Renders;
        _h.Host.RunFrame();
        Assert.Equal(drawn + 1, preview.Renders);
        TGameMessage.Broadcast(GameEventType.Close_Mall, new tagGameEvent());
        Assert.False(mall.IsVisible());
        drawn = preview.Renders;
        for (int i = 0; i < 3; i++) _h.Host.RunFrame();
        Assert.Equal(drawn, preview.Renders);

        // Opened again: the window alone is asked for, the goods stay.
        TGameMessage.Broadcast(GameEventType.Open_Mall, new tagGameEvent());
        _h.Until(() => mall.IsVisible(), "the mall shown again");
        // The potions (fifty a piece, five at most): six is beyond the limit and sends nothing.
        mall.m_pPBtnAll!.Value = true;
        mall.OnTouchDoubleClick(3);
        Assert.True(Box(GameMsgFrameType.BuyMallItemNum));
        Answer(GameEventType.ItemEvent_BuyMallNum, 6);
        Assert.True(Box(GameMsgFrameType.NotBuyMallItem));
        Assert.False(Box(GameMsgFrameType.AffirmBuyMallItem));
        // A count beyond the 16-bit purchase count is refused, not wrapped.
        Answer(GameEventType.ItemEvent_BuyMallNum, 70000);
        Assert.False(Box(GameMsgFrameType.AffirmBuyMallItem));
        Answer(GameEventType.ItemEvent_BuyMallNum, 2);
        Assert.True(Box(GameMsgFrameType.AffirmBuyMallItem));
        var taken = new List<string>();
        Client.CombatSys.CombatSysUtil.Instance.TakeSink = (text, _) => taken.Add(text);
        TGameMessage.Broadcast(GameEventType.MBCB_AffirmBuyMallItem, new tagMsgBoxEvent { eResult = MsgBoxFlag.OK });
        _h.Until(() => CurrencyMgr.Instance.Yuanbao == 4984 && Bag.GetCount(Potion) == 120, "a hundred potions for 16 gold");
        Assert.Equal("4984", mall.YuanBaoText);
        // The purchase is said, with what came.
        _h.Until(() => taken.Contains("You received Healing Potion x100."), "the purchase said");

        // The robe is no stack: straight to the confirmation, at its offer price.
        mall.OnTouchDoubleClick(4);
        Assert.True(Box(GameMsgFrameType.AffirmBuyMallItem));
        TGameMessage.Broadcast(GameEventType.MBCB_AffirmBuyMallItem, new tagMsgBoxEvent { eResult = MsgBoxFlag.OK });
        _h.Until(() => CurrencyMgr.Instance.Yuanbao == 4894 && Bag.GetCount(Robe) == 1, "the robe for 90 gold");
        // Three scrolls at a billion are three billion: beyond the fullest purse (a 32-bit product
        // would wrap below it), said and not sent.
        GameFrameMgr.Instance.KillObj(GameMsgFrameType.AffirmBuyMallItem);
        GameFrameMgr.Instance.KillObj(GameMsgFrameType.NotBuyMallItem);
        CurrencyMgr.Instance.Yuanbao = int.MaxValue;
        var scroll = MallMgr.Instance.GetMallItemByID(1)!;
        scroll.Price = 1_000_000_000;
        mall.m_SelectItemID = 1;
        Answer(GameEventType.ItemEvent_BuyMallNum, 3);
        Assert.False(Box(GameMsgFrameType.AffirmBuyMallItem));
        Assert.True(Box(GameMsgFrameType.NotBuyMallItem));
    }

    [Fact]
    public void At_the_auctioneer_a_stack_is_listed_found_and_another_sellers_stack_bought_in_part()
    {
        Enter();
        // Another seller of the realm lists ten potions at 12 while the player walks up.
        const int Vendor = 990;
        var link = new NoClientLink();
        _world.World.PostAdmit(link, new RoleInfo { RoleId = Vendor, Name = "Vendor", MapId = 1 });
        _world.World.Post(link, new tagNS_EnterScene());
        _h.Until(() => _world.World.Player(Vendor) is { State: PlayerState.InWorld }, "the other seller in the world");
        _world.World.Call(w => w.Areas.OfType<AuctionArea>().Single().Sell(w.Player(Vendor)!, 0, 12, 10, 0));

        var npc = RoleMgr.Instance.m_roleMap.Values.OfType<NPC>().Single(n => n.TypeID == 10056);
        TGameMessage.Broadcast(GameEventType.ComposeEvent, new tagNPCcomposeEvent { typeID = Client.Message.EFunctionNPCType.Auction, globalID = npc.ID });
        _h.Host.RunFrame();
        var house = Assert.IsType<AuctionFrame>(_h.Frame<AuctionFrame>(GameFrameType.AuctionFrame));
        Assert.True(house.IsVisible());
        // Equipment first: nothing; the drugs hold the other seller's potions, with a buy button.
        _h.Until(() => house.m_CurPage == 0 && !house.m_pStcListRow[0]!.ActiveSelf, "the empty equipment page");
        house.m_pPshBtnClass[2]!.Value = true;
        _h.Until(() => house.m_pStcListRow[0]!.ActiveSelf, "the drugs page");
        Assert.Equal(("10", "12", "Buy"), (house.m_pStcCount[0]!.Text, house.m_pStcMoney[0]!.Text, house.m_pBtnBuy[0]!.Text));
        Assert.False(house.m_pStcListRow[1]!.ActiveSelf);
        Assert.False(house.m_pBtnBefore!.IsEnabled);
        Assert.Equal(("9999", "1.2万"), (AuctionFrame.PriceText(9999), AuctionFrame.PriceText(12345)));

        // Four of them through the buy dialog: 48 silver.
        house.OnBtnBuyClick(0);
        var buy = Assert.IsType<AuctionBuyFrame>(_h.Frame<AuctionBuyFrame>(GameFrameType.AuctionBuyFrame));
        Assert.Equal(("10 / 10", "120", true), (buy.m_pStCount!.Text, buy.m_pStTotal!.Text, buy.m_pBtnBuy!.IsEnabled));
        buy.m_pEbNumber!.Value = "4";
        Assert.Equal("48", buy.m_pPay!.Text);
        buy.OnBtnBuyClick();
        _h.Until(() => CurrencyMgr.Instance.BaseMoney == 952 && Bag.GetCount(Potion) == 24, "four potions for 48");
        _h.Until(() => house.m_pStcCount[0]!.Text == "6", "the page again after the purchase");

        // The player lists its sword from the sell dialog, after two refusals that send nothing.
        house.OnBtnSellClick();
        var sell = Assert.IsType<AuctionSellFrame>(_h.Frame<AuctionSellFrame>(GameFrameType.AuctionSellFrame));
        Assert.Equal(EItemStrategy.Auction, GameFrameMgr.Instance.GetCurStrategy());
        sell.OnBtnSellClick();
        Assert.Equal("Put an item from your bag here first.", _center.Last());
        TGameMessage.Broadcast(GameEventType.ItemEvent_Click, new tagClickItemEvent { eType = EItemConType.Bag, Index = 1, TypeID = Bag.GetValue(1)!.TypeID });
        Assert.Equal((1, "1"), ((int)sell.m_byItemKey, sell.m_pEditCount!.Value));
        sell.m_pEditPrice!.Value = "99";
        sell.OnBtnSellClick();
        Assert.Equal("A listing must be worth at least 100 in all.", _center.Last());
        sell.m_pEditPrice.Value = "300";
        sell.OnBtnSellClick();
        _h.Until(() => Bag.GetValue(1) is null, "the sword listed");

        // Found by its name and by its position; the player's own listing has no buy button.
        house.m_pSearchTextBox!.Value = "Iron Sword";
        house.OnBtnSearchClick();
        _h.Until(() => house.m_pStcListRow[0]!.ActiveSelf && house.m_pStcMoney[0]!.Text == "300", "the sword found by name");
        Assert.False(house.m_pBtnBuy[0]!.GameObject.ActiveSelf);
        house.m_pSearchTextBox.Value = "Nothing Such";
        house.OnBtnSearchClick();
        Assert.True(Box(GameMsgFrameType.AuctionSearch));
        // Its own listings: the sword may still be cancelled, and cancelling gives it back.
        house.m_pPshMyself!.Value = true;
        _h.Until(() => house.m_CurShowMyself && house.m_pBtnBuy[0]!.Text == "Cancel", "the own listings");
        house.OnBtnBuyClick(0);
        _h.Until(() => Bag.GetCount(1101) == 1, "the sword taken back");

        // Walking away closes the house within a second.
        int id = Me.ID;
        var away = new System.Numerics.Vector3(32, 0, 2);
        _world.World.Call(w => w.Map(1)!.Move(w.Player(id)!, away));
        Me.SetPos(away, true);
        _h.FramesUntilTick(Client.Common.Tools.RunTicks + 1100);
        Assert.Null(_h.Frame<AuctionFrame>(GameFrameType.AuctionFrame));
    }
}
