using Engine.UI;

namespace Client.UI;

/// <summary>A talent-tree cell: a toggle holding one skill that can be dragged to the action bar.</summary>
public class UITalentToggle : UIToggle
{
    public int MagicID { get; set; }
    public int MagicPostion { get; set; }

    public void StartDragging(bool bClickDrag) => GameObject.GetComponent<UISkillButtonDragDrop>()?.StartDrag(bClickDrag);
}
