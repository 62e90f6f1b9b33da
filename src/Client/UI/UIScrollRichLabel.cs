using Client.Common;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// A marquee: slides a notice from right to left across a strip, wrapping round, until its time is up
/// and it has left the strip. The label's local x is its left end, measured from the strip's centre.
/// </summary>
public class UIScrollRichLabel : UILabel
{
    /// <summary>Delay before scrolling starts, seconds.</summary>
    public float m_fSclTimeStart;
    /// <summary>Time the current notice still runs, seconds.</summary>
    public float m_fSclTimeCount;
    public int m_FatherWidth;
    public bool m_bNextText;
    public int m_AccumTimeDW;

    public void Initialize(int FatherWidth)
    {
        m_AccumTimeDW = 0;
        m_bNextText = true;
        m_fSclTimeStart = 2;
        m_fSclTimeCount = 0;
        m_FatherWidth = FatherWidth;
    }

    public bool PushScrollText(string szText, float fTime)
    {
        if (string.IsNullOrEmpty(szText)) return false;
        m_fSclTimeStart = 0;
        SetX(m_FatherWidth / 2);
        m_fSclTimeCount = fTime;
        Text = szText;
        EnsureLayout();
        m_bNextText = false;
        GameObject.SetActive(true);
        return true;
    }

    public void MoveToStart() => SetX(Width / 2 + m_FatherWidth / 2);

    public void SetScrollTime(float fTime) => m_fSclTimeCount = fTime;

    public bool GetContinueScrText() => m_bNextText;

    protected override void Update()
    {
        base.Update();
        if (m_bNextText) return;
        float dt = Tools.DeltaTime;
        if (m_fSclTimeStart > 0)
        {
            m_fSclTimeStart -= dt;
            return;
        }
        m_fSclTimeCount -= dt;
        EnsureLayout();
        float x = Transform.LocalPosition.X;
        int half = m_FatherWidth / 2;
        if (m_fSclTimeCount < 0 && (x + Width <= -half || x >= half))
        {
            Text = "";
            m_bNextText = true;
            return;
        }
        if (x + Width < -half) MoveToStart();
        int now = Tools.RunTicks;
        if (now - m_AccumTimeDW > 20)
        {
            SetX(Transform.LocalPosition.X - 1);
            m_AccumTimeDW = now;
        }
    }

    private void SetX(float x)
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new System.Numerics.Vector3(x, p.Y, p.Z);
    }
}
