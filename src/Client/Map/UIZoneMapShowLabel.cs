using Engine.UI;

namespace Client.Map;

/// <summary>A button that names a map: it finds its child label when it wakes and keeps the map's id (-1 until set).</summary>
public class UIZoneMapShowLabel : UIButton
{
    public int m_ShowLabelID = -1;
    public UILabel? m_showlabel;

    protected override void Awake()
    {
        base.Awake();
        m_showlabel = GameObject.GetComponentInChildren<UILabel>(true);
    }

    public void SetShowLabelID(int id) => m_ShowLabelID = id;
    public int GetShowLabelID() => m_ShowLabelID;
}
