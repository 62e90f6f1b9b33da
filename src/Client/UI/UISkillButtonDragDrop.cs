using Client.Frames;
using Client.Message;
using Engine.Scene;
using Engine.UI;

namespace Client.UI;

/// <summary>Drags a skill cell; the copy shows only the skill's picture, half as large again.</summary>
public class UISkillButtonDragDrop : UIDragDropItem
{
    /// <summary>With EDT_Skill, starting a drag puts the cell's skill position in the drag record.</summary>
    public EDragType DragType { get; set; }

    protected override void OnClone(GameObject clone)
    {
        var toggle = clone.GetComponent<UITalentToggle>();
        if (toggle != null)
        {
            toggle.Group = 0;
            toggle.Set(true, false);
        }
        SlotDragCopy.Shape(clone, "Checkmark");
        SlotDragCopy.AddTopPanel(clone);
        SlotDragCopy.StripFrame(clone);
        var button = clone.GetComponent<UIButton>();
        if (button != null) button.DisabledColor = Color.White;
        if (DragType != EDragType.EDT_Null && GameObject.GetComponent<UITalentToggle>() is { } cell)
        {
            DragDropData.DragType = DragType;
            DragDropData.Data2 = cell.MagicPostion;
            DragDropData.Data3 = 0;
            DragDropData.Data4 = cell.MagicID;
        }
    }

    public void StartDrag(bool bClickDrag) => StartDragging(bClickDrag);
}
