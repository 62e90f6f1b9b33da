using System.Numerics;
using Client.Currency;
using Client.Frames;
using Client.Message;
using Client.Roles;
using Client.Tooltip;
using Client.Trade;
using DevServer.World.Vip;

namespace Client.Tests.InWorld;

/// <summary>
/// The VIP shop against the development server: the VIP menu's shop button opens shop 0 away from
/// any NPC; pointing at a cell shows its tip without buttons; a cell click asks the count at once and buys; a bag item clicked while it is frontmost
/// is sold; the server's refusals (silver, room) show once even beside the NPC shop; a bag item's drag
/// dropped on a cell sells nothing; walking past the range closes it; a role no longer VIP is refused.
/// </summary>
public sealed class VipShopInWorldTests : InWorldTest
{
    private static readonly Vector3 BySmith = new(34, 0, 26), Field = new(32, 0, 10);
    private readonly List<string> _center = [];
    private readonly List<string> _log = [];

    public VipShopInWorldTests()
    {
        _world.World.Realm.VipAccounts["player"] = 30;
        var log = _world.World.Log;
        _world.World.Log = l => { _log.Add(l); log(l); };
    }

    private static long Money => CurrencyMgr.Instance.BaseMoney;

    private static void Answer(GameEventType e, int count) =>
        TGameMessage.Broadcast(e, new tagMsgInputBoxEvent { eResult = MsgBoxFlag.OK, eInputType = MsgBoxInputType.Number, nInputNum = count });

    private string Said()
    {
        var last = _center.Single();
        _center.Clear();
        return last;
    }

    private VipShopFrame OpenFromTheMenu()
    {
        _h.Click("Vip_Button");
        _h.Click("shop_Button");
        _h.Until(() => _h.Frame<VipShopFrame>(GameFrameType.VipShopFrame)?.IsVisible() == true, "the VIP shop");
        return _h.Frame<VipShopFrame>(GameFrameType.VipShopFrame)!;
    }

    [Fact]
    public void A_vip_buys_and_sells_away_from_any_npc_and_the_server_refuses_what_it_cannot_pay_carry_or_is_not_owed()
    {
        EnterWithServices(_center);
        _h.Until(() => RoleMgr.Instance.LocalPlayer!.IsVip, "the VIP state");
        // The NPC shop is alive (hidden) beside the VIP shop: the shared answers must reach only the one that asked.
        StandAt(BySmith);
        Talk(10002, "Show me your wares.");
        var npcShop = _h.Frame<ShopShelfFrame>(GameFrameType.ShopShelfFrame)!;
        TGameMessage.Broadcast(GameEventType.Close_Shop, new tagGameEvent());
        _h.Host.RunFrame();
        Assert.False(npcShop.IsVisible());

        StandAt(Field);
        if (GameFrameMgr.Instance.GetFrame(GameFrameType.PocketFrame)?.IsVisible() != true) Client.Hud.WorldHotKeys.OnRoleHotKey(0, true);
        for (int i = 0; i < 5; i++) _h.Host.RunFrame();
        var shop = OpenFromTheMenu();
        Assert.Empty(GameFrameMgr.Instance.LayoutMisses.All);
        Assert.Equal(EItemStrategy.VipItemShopVend, GameFrameMgr.Instance.GetCurStrategy());
        Assert.Equal(("Specials", 1001, "10"), (shop.m_pPbnMenu[0]!.Text, shop.CellTypeID(0), shop.m_pUnitPrice[0]!.Text));

        // Pointing at a cell shows its tip without buttons; leaving hides it.
        shop.OnItemHover(0, true);
        Assert.True(TooltipFrame.instance?.m_pWndItem is { ActiveSelf: true } && !TooltipFrame.ShowsActions);
        shop.OnItemHover(0, false);
        Assert.False(TooltipFrame.instance!.m_pWndItem!.ActiveSelf);

        // A click on a cell asks how many at once, with no tip; two potions cost twice the shown price.
        shop.OnItemClick(0);
        Assert.True(GameFrameMgr.Instance.GetObj(GameMsgFrameType.ShelfNumber));
        Assert.False(TooltipFrame.instance.m_pWndItem.ActiveSelf);
        Answer(GameEventType.MBCB_GoodsNumber, 2);
        _h.Until(() => Money == 980 && Bag.GetCount(1001) == 22, "two potions bought for 20");

        // The ring clicked in the bag is sold here, once, though both shops hear the answer.
        ClickBag(3);
        Assert.True(GameFrameMgr.Instance.GetObj(GameMsgFrameType.SellCheck));
        Answer(GameEventType.MBCB_SellCheck, 1);
        _h.Until(() => Money == 1080 && Bag.GetValue(3) is null, "the ring sold for half its value of 200");
        for (int i = 0; i < 5; i++) _h.Host.RunFrame();
        Assert.Equal(1080, Money);

        // Refusals, each shown once: the scroll on the second shelf is dearer than the purse; a bagful has no room.
        shop.ShowCurMenu(1);
        Assert.Equal((1601, "1000"), (shop.CellTypeID(0), shop.m_pUnitPrice[0]!.Text));
        shop.OnBuyShopItem(1601, 2);
        _h.Until(() => _center.Count > 0, "the refusal of two scrolls");
        Assert.Equal("You do not have enough silver.", Said());
        int role = RoleMgr.Instance.LocalPlayer!.ID;
        _world.World.Call(w => w.Items.Of(role).Silver = 1_000_000);
        shop.ShowCurMenu(0);
        shop.OnBuyShopItem(1001, 99 * 60);
        _h.Until(() => _center.Count > 0, "the refusal of a bagful of potions");
        Assert.Equal("Your bag has no room for that.", Said());
        Assert.Equal(22, Bag.GetCount(1001));

        // A bag item's drag dropped on a cell only spends the payload.
        GameFrameMgr.Instance.KillObj(GameMsgFrameType.SellCheck);
        DragDropData.DragType = EDragType.EDT_Item;
        DragDropData.Data2 = 0;
        shop.OnItemDrop(0);
        Assert.Equal(EDragType.EDT_Null, DragDropData.DragType);
        Assert.False(GameFrameMgr.Instance.GetObj(GameMsgFrameType.SellCheck));

        // Twelve units from where it opened it stays; a little further it closes.
        StandAt(Field + new Vector3(12, 0, 0));
        _h.Host.RunFrame();
        Assert.True(shop.IsVisible());
        StandAt(Field + new Vector3(12.3f, 0, 0));
        _h.Host.RunFrame();
        Assert.False(shop.IsVisible());

        // No longer VIP: the menu's request and a trade from a window still open are refused.
        shop = OpenFromTheMenu();
        _world.World.Realm.VipAccounts.Remove("player");
        long before = Money;
        shop.OnBuyShopItem(1001, 1);
        _h.Until(() => _center.Count > 0, "the refusal of a role no longer VIP");
        Assert.Equal("The shop cannot do that.", Said());
        Assert.Equal(before, Money);
        TGameMessage.Broadcast(GameEventType.Close_VipShop, new tagGameEvent());
        _h.Click("Vip_Button");
        _h.Click("shop_Button");
        _h.Until(() => _log.Any(l => l.Contains("a VIP service for a role that is not VIP; refused", StringComparison.Ordinal)), "the menu's request refused");
        Assert.False(shop.IsVisible());
    }
}
