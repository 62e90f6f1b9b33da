/*
 * Lets the player choose which marks the minimap draws. MiniMapFrame creates this window and hides
 * it at once, and ShowWnd then switches it on and off. Toggling a box changes nothing on the map
 * by itself: only the enter button, through Apply, hands the values to the widget of the live
 * MiniMapFrame.
 */
using System.Globalization;
using Engine.Scene;
using Engine.UI;

namespace Client.Map;

using Client.Frames;

/// <summary>The minimap's switches: eight toggles, one per kind of mark, applied with the enter button.</summary>
public sealed class MiniMapSetFrame : GameFrame
{
    public const string LayoutName = "MmSetWnd_Container";

    public GameObject? m_pWnd;
    public readonly UIToggle?[] opt = new UIToggle?[8];
    public UIButton? m_pBtnClose, m_pBtnSure, m_pBtnCancel;

    public override void Initialize()
    {
        m_pWnd = FrameRoot.InstantiateLayout(LayoutName);
        if (m_pWnd is null) return;
        CollectComponents(m_pWnd.Transform, true);
        AddToWndList(m_pWnd);
        // Layout names count from 1: opt[0] is "opt1_Checkbox" and opt[7] is "opt8_Checkbox".
        for (int i = 0; i < opt.Length; i++) opt[i] = Require<UIToggle>(string.Format(CultureInfo.InvariantCulture, "opt{0}_Checkbox", i + 1));
        m_pBtnCancel = Require<UIButton>("mm_set_cancel_Button");
        m_pBtnClose = Require<UIButton>("mm_set_close_Button");
        m_pBtnSure = Require<UIButton>("mm_set_enter_Button");
        if (m_pBtnCancel is not null) m_pBtnCancel.Clicked += _ => ShowWnd(false);
        if (m_pBtnClose is not null) m_pBtnClose.Clicked += _ => ShowWnd(false);
        if (m_pBtnSure is not null) m_pBtnSure.Clicked += _ => Apply();
    }

    private void Apply()
    {
        // The minimap frame is looked up on each click; without it or its widget nothing is
        // applied. A toggle that was not found leaves its flag unchanged.
        if (GameFrameMgr.Instance.GetFrame(GameFrameType.MiniMapFrame) is not MiniMapFrame { m_pMiniMap: { } map }) return;
        for (int i = 0; i < opt.Length; i++)
            if (opt[i] is { } t) map.SetElementShow((EMiniMapElement)i, t.Value);
    }

    public void OnWnd_Set() { }

    public override void ShowWnd(bool visible)
    {
        if (EngineObject.IsAlive(m_pWnd)) m_pWnd.SetActive(visible);
        base.ShowWnd(visible);
    }

    public override bool IsVisible() => EngineObject.IsAlive(m_pWnd) && m_pWnd.ActiveSelf;

    public override bool EscCancel()
    {
        if (!IsVisible()) return false;
        // Escape queues the whole frame for destruction, whereas the cancel and close buttons only
        // hide it. A hidden window returns false above, reporting that nothing was closed.
        GameFrameMgr.Instance.AddToDestroyList(this);
        return true;
    }

    public override void Destroy()
    {
        base.Destroy();
        if (EngineObject.IsAlive(m_pWnd)) EngineObject.Destroy(m_pWnd);
        m_pWnd = null;
        Client.Message.TGameMessage.RemoveThisAllListener(this);
        Client.Message.TNetMessage.RemoveThisAllListener(this);
    }
}
