using Client.Data;
using Client.Frames;
using Client.ItemCompose;
using Client.Message;
using Client.Roles;
using Client.Tooltip;
using Engine.UI;

namespace Client.Trade;

/// <summary>
/// The NPC shop: the goods of the talk NPC's shop. A goods cell's tip carries a buy button that asks
/// how many (with a pointer a double click does the same); the window hides when the player walks
/// away from the shop NPC.
/// </summary>
public sealed class ShopShelfFrame : ShopFrameBase
{
    public int m_dwShopNpcID = -1;

    protected override string LayoutName => "ShopWnd_Container";
    protected override int FirstShelfToggle => 1;
    protected override (GameEventType Event, EItemConType Container) SaleEvent => (GameEventType.ItemEvent_Move2Shop, EItemConType.Shop);
    protected override WindowClass ShopWindow => WindowClass.WINDOW_SELLITEM;
    protected override int ShopKey => m_dwShopNpcID;
    protected override GameEventType CloseEvent => GameEventType.Close_Shop;
    protected override EDragType GoodsDragType => EDragType.EDT_ItemShop;

    public override void Initialize()
    {
        Strategy = EItemStrategy.ItemShopVend;
        base.Initialize();
    }

    protected override tagShopProto? FindShop()
    {
        m_dwShopNpcID = NpcServices.Instance.TalkNPCGlobalID;
        return CreatureData.Instance.FindNpcData(NpcServices.Instance.TalkNPCTypeID) is { } proto ? ShopProtoData.Instance.FindShopProto(proto.ShopID) : null;
    }

    protected override void BindCell(int cell, UIButton button)
    {
        button.Clicked += _ => ShowGoodsTip(cell);
        var ev = UIEventListener.Get(button.GameObject);
        ev.Tips = (_, op) => { if ((ItemOperate)op == ItemOperate.buy) TryToClickItem(cell); };
        // With a pointer a double click buys as the tip's buy button does.
        ev.DoubleClick = _ => TryToClickItem(cell);
    }

    public void ShowGoodsTip(int cell) => ShowGoodsTip(cell, new TooltipState { buy = true });

    protected override bool IsOutOfRange() => RoleMgr.Instance.IsOutValidDist(m_dwShopNpcID);

    /// <summary>How many the player's silver buys at that unit price (the stored amount, never the shown text).</summary>
    public int GetGoodsMaxCanBuy(int price)
    {
        if (price <= 0) return 0;
        int n = (int)Math.Min(Currency.CurrencyMgr.Instance.BaseMoney / price, int.MaxValue);
        if (n <= 0) ShowShopErrorMsg((int)EShopState.E_Shop_NotEnough_SilverInBag);
        return n;
    }
}
