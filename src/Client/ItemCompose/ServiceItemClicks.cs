using Client.Frames;
using Client.Message;

namespace Client.ItemCompose;

/// <summary>
/// Until the item-use controller routes bag clicks by the frontmost window's strategy: a bag item
/// clicked while the warehouse, the shop or the repair window is frontmost becomes that window's move
/// event (into the warehouse, a sale, into the repair slot). It acts only for those three strategies,
/// so the controller that takes over every strategy replaces it whole.
/// </summary>
public sealed class ServiceItemClicks
{
    private readonly tagItemPosChangeExEvent _move = new();

    public void Initialize() => TGameMessage.AddListener<tagClickItemEvent>(GameEventType.ItemEvent_Click, OnClick);

    public void Destroy() => TGameMessage.RemoveThisAllListener(this);

    private void OnClick(tagClickItemEvent e)
    {
        if (e.eType != EItemConType.Bag) return;
        var (evt, dst) = GameFrameMgr.Instance.GetCurStrategy() switch
        {
            EItemStrategy.ItemStorage => (GameEventType.ItemEvent_Move2Ware, EItemConType.RoleWare),
            EItemStrategy.ItemShopVend => (GameEventType.ItemEvent_Move2Shop, EItemConType.Shop),
            EItemStrategy.RepairEquip => (GameEventType.ItemEvent_Move2RepairEquip, EItemConType.Null),
            _ => ((GameEventType?)null, EItemConType.Null),
        };
        if (evt is null) return;
        _move.eTypeSrc = EItemConType.Bag;
        _move.eTypeDst = dst;
        _move.IndexSrc = e.Index;
        _move.TypeIDSrc = e.TypeID;
        TGameMessage.Broadcast(evt.Value, _move);
    }
}
