using System.Numerics;
using Client.Frames;
using Client.Message;
using Client.Tooltip;
using Engine.Scene;

namespace Client.ItemCompose;

/// <summary>
/// A window at an NPC that is one layout object: shown and hidden with it, measured by its collider,
/// closed by Escape, and destroyed with it, together with a tip it shows and its bus listeners.
/// </summary>
public abstract class LayoutFrame : GameFrame
{
    protected GameObject? m_pWnd;

    protected void Close() => GameFrameMgr.Instance.AddToDestroyList(this);

    public override void ShowWnd(bool visible)
    {
        m_pWnd?.SetActive(visible);
        base.ShowWnd(visible);
    }

    public override bool EscCancel()
    {
        if (!IsVisible()) return false;
        Close();
        return true;
    }

    public override bool IsVisible() => EngineObject.IsAlive(m_pWnd) && m_pWnd.ActiveSelf;

    public override Vector4 FrameRect() => LayoutRect(m_pWnd);

    public override void Destroy()
    {
        base.Destroy();
        if (EngineObject.IsAlive(m_pWnd) && TooltipFrame.pSrcWnd is { } tip && tip.Transform.IsChildOf(m_pWnd.Transform)) TooltipFrame.HideTip();
        Destroy(m_pWnd);
        m_pWnd = null;
        TGameMessage.RemoveThisAllListener(this);
        TNetMessage.RemoveThisAllListener(this);
    }
}
