using System.Numerics;
using Client.Data;
using Client.Frames;
using Client.Message;
using Client.Roles;
using Client.Tooltip;
using Engine.UI;

namespace Client.Trade;

/// <summary>
/// The VIP shop, opened by the server away from any NPC: always the shop table's shop 0. A click on a
/// goods cell asks how many at once; pointing at it shows its tip without buttons; a dragged VIP item
/// dropped on a cell is sold. The window hides once the player walks away from where it was opened.
/// </summary>
public sealed class VipShopFrame : ShopFrameBase
{
    public const int VipShopId = 0;

    public Vector3 m_OpenPosition;

    protected override string LayoutName => "VipShopWnd_Container";
    protected override int FirstShelfToggle => 0;
    protected override (GameEventType Event, EItemConType Container) SaleEvent => (GameEventType.ItemEvent_Move2VipShop, EItemConType.VipShop);
    protected override WindowClass ShopWindow => WindowClass.WINDOW_VIPSELL;
    protected override int ShopKey => 0;
    protected override GameEventType CloseEvent => GameEventType.Close_VipShop;
    protected override EDragType GoodsDragType => EDragType.EDT_VipItemShop;

    public override void Initialize()
    {
        Strategy = EItemStrategy.VipItemShopVend;
        base.Initialize();
    }

    protected override tagShopProto? FindShop() => ShopProtoData.Instance.FindShopProto(VipShopId);

    public override void ShowWnd(bool visible)
    {
        base.ShowWnd(visible);
        // Each opening anchors the range to where the player stands.
        if (visible && IsVisible() && RoleMgr.Instance.LocalPlayer is { } lp) m_OpenPosition = lp.Position;
    }

    protected override void BindCell(int cell, UIButton button)
    {
        button.Clicked += _ => OnItemClick(cell);
        var ev = UIEventListener.Get(button.GameObject);
        ev.Hover = (_, over) => OnItemHover(cell, over);
        ev.Drop = (_, _) => OnItemDrop(cell);
    }

    public void OnItemClick(int cell) => TryToClickItem(cell);

    public void OnItemHover(int cell, bool over)
    {
        if (over) ShowGoodsTip(cell, null);
        else TooltipFrame.HideTip();
    }

    /// <summary>A drop on a goods cell: only a dragged VIP item is sold; the payload is spent either way.</summary>
    public void OnItemDrop(int cell)
    {
        if (DragDropData.DragType == EDragType.EDT_VipItem) OnSellItemToShop(DragDropData.Data2, DragDropData.Data3);
        DragDropData.Clear();
    }

    protected override bool IsOutOfRange() =>
        RoleMgr.Instance.LocalPlayer is { } lp && Vector3.Distance(lp.Position, m_OpenPosition) > RoleMgr.ValidDist;
}
