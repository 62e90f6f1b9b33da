using Client.Common;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// A sprite that can blink by fading its alpha to an end value and back once per cycle (buffs about
/// to expire, the bad-equipment warning), and can be turned grey.
/// </summary>
public class UIActiveStatic : UISprite
{
    public byte InitAlpha = 255;
    public int m_dwGlintStartTime;
    /// <summary>One blink cycle in milliseconds; at least 2.</summary>
    public int m_dwGlintCycleTime = 1000;
    public int m_dwLastUpdataTime;
    public bool m_bGlint;
    public byte m_byGlintEndAlpha;

    public void Initialize(byte alpha) => InitAlpha = alpha;

    public void Glint(bool bGlint, byte byGlintEndAlpha)
    {
        if (bGlint == m_bGlint) return;
        if (bGlint)
        {
            m_dwGlintStartTime = Tools.RunTicks;
            m_byGlintEndAlpha = byGlintEndAlpha;
        }
        else Alpha = InitAlpha / 255f;
        m_bGlint = bGlint;
    }

    public void SetGlintTime(int dwCycleTime) => m_dwGlintCycleTime = dwCycleTime;

    /// <summary>Grey is the packed colour shifted right by two bits (alpha and channels dimmed together).</summary>
    public void SetColorGray(bool bGray)
    {
        if (m_bGlint) Glint(false, m_byGlintEndAlpha);
        uint packed = Tools.ParseUInt(Color);
        if (bGray) packed >>= 2;
        Color = Tools.ParseColor(packed);
    }

    protected override void Update()
    {
        base.Update();
        int now = Tools.RunTicks;
        if (m_bGlint)
        {
            int half = m_dwGlintCycleTime / 2;
            if (half > 0)
            {
                int e = now - m_dwGlintStartTime;
                int n = e / half, r = e % half;
                float d = InitAlpha - m_byGlintEndAlpha;
                float a = (n & 1) != 0
                    ? (float)r / half * d + m_byGlintEndAlpha
                    : (float)(half - r) / half * d + m_byGlintEndAlpha;
                Alpha = unchecked((byte)(int)a) / 255f;
            }
        }
        m_dwLastUpdataTime = now;
    }
}
