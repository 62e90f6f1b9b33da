using Client.Frames;
using Client.Message;
using Engine.Scene;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// Drags an item slot: the copy that follows the pointer shows only the icon, half as large again,
/// above every window and catching no pointer. With <see cref="DragType"/> set, starting a drag
/// fills the drag record with the slot's position, count and item type.
/// </summary>
public class UIItemButtonDragDrop : UIDragDropItem
{
    /// <summary>The drag kind this slot's drags carry (the bag, warehouse, equipment ...); EDT_Null leaves the record to the window.</summary>
    public EDragType DragType { get; set; }

    protected override void OnClone(GameObject clone)
    {
        SlotDragCopy.Shape(clone, "Overlay");
        SlotDragCopy.AddTopPanel(clone);
        SlotDragCopy.StripFrame(clone);
        clone.GetComponent<UIItemButton>()?.SetDisableColor(0xFFFFFF);
        var root = UIRoot.Find(this);
        if (root != null) clone.Transform.SetParent(root.Transform, true);
        FillRecord();
    }

    private void FillRecord()
    {
        if (DragType == EDragType.EDT_Null) return;
        var slot = GameObject.GetComponent<UIButtonEx>();
        if (slot == null) return;
        DragDropData.DragType = DragType;
        DragDropData.Data2 = slot.Position;
        DragDropData.Data3 = slot.m_Count;
        DragDropData.Data4 = slot.TypeID;
    }

    /// <summary>Starts a drag from code; with bClickDrag the slot is picked up by this click and dropped by the next.</summary>
    public void StartDrag(bool bClickDrag) => StartDragging(bClickDrag);
}
