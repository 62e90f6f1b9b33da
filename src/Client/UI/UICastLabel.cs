using Client.Common;
using Engine.UI;

namespace Client.UI;

/// <summary>A bubble that shows one paid broadcast for a given time, then frees itself for the next.</summary>
public class UICastLabel : UISprite
{
    public int m_fTime;
    public int m_fSclTimeStart;
    public bool m_bNextText;
    public UILabel? m_LbContent;

    public void Initialize()
    {
        m_fTime = 10000;
        m_fSclTimeStart = Tools.RunTicks;
        m_bNextText = true;
        m_LbContent = GameObject.GetComponentInChildren<UILabel>(true);
        GameObject.SetActive(false);
    }

    /// <summary>Called once per frame by the chat window: hides the bubble once its time is over.</summary>
    public void UpdateState()
    {
        if (!GameObject.ActiveSelf) return;
        if (Tools.RunTicks - m_fSclTimeStart <= m_fTime) return;
        if (m_LbContent != null) m_LbContent.Text = "";
        GameObject.SetActive(false);
        m_bNextText = true;
    }

    /// <summary>Shows szText for fTime seconds; false for an empty text.</summary>
    public bool PushScrollText(string szText, float fTime)
    {
        if (string.IsNullOrEmpty(szText)) return false;
        m_fSclTimeStart = Tools.RunTicks;
        m_fTime = (int)(fTime * 1000f);
        if (m_LbContent != null) m_LbContent.Text = szText;
        m_bNextText = false;
        GameObject.SetActive(true);
        return true;
    }

    public bool GetContinueScrText() => m_bNextText;
    public void SetContinueScrText(bool bVal) => m_bNextText = bVal;
}
