using System.Numerics;
using Client.Map;
using Client.Message;
using Client.Net;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>Walks to a ground item and picks it up once within the pick-up distance.</summary>
public class UpperStatePickup_LP : UpperState_LP
{
    public int m_itemID;
    public Vector3 m_itemPos;
    private float m_pickDist;

    // The ground items are looked up through the world picker's lookup.
    private static GroundItemPick? FindItem(int serial) => LowerStateSupport.Picker?.GroundItemLookup?.Invoke(serial);

    public override void Active(tagGameEvent? pEvent, LocalPlayer pRole)
    {
        m_itemID = (pEvent as tagPickupItemEvent)?.nItemID ?? 0;
        if (FindItem(m_itemID) is not { } item)
        {
            m_pFSM.Change2UpperState_Idle();
            CombatSysUtil.Instance.ShowScreenTakeMsg(PickGroundItemState.NotFoundItem);
            return;
        }
        m_itemPos = item.Position;
        m_pickDist = pRole.Pickup_Radius * 0.4f;
        if (UpperSupport.Horizontal(pRole.Position, m_itemPos) < m_pickDist)
        {
            m_pFSM.Change2LowerState_Stand();
            PickUp();
            return;
        }
        UpperSupport.Walk(pRole, m_itemPos, m_pickDist, false);
    }

    public override void Update(LocalPlayer pRole)
    {
        if (UpperSupport.Horizontal(pRole.Position, m_itemPos) >= m_pickDist) return;
        if (m_pFSM.IsMoveState()) m_pFSM.Change2LowerState_Stand();
        PickUp();
    }

    /// <summary>The pick-up request (a click on the item in the screen window), then free hands.</summary>
    private void PickUp()
    {
        SocketInstance.Instance.SendSerialize(new tagNC_Click
        {
            Window = WindowClass.WINDOW_SCREEN, ClickedId = m_itemID,
        });
        m_pFSM.Change2UpperState_Idle();
    }

    public override void OnGameEvent(tagGameEvent pEvent) => UpperSupport.MapRequest(m_pFSM, pEvent, true);

    public override void OnChangeLowerState(ELowerState newState, tagGameEvent? pEvent)
    {
        if (UpperSupport.UserTookOver(newState, pEvent)) m_pFSM.Change2UpperState_Idle();
    }
}
