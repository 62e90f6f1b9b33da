using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Client.Frames;
using Client.Message;
using Client.Tooltip;
using Client.UI;
using Engine.Scene;
using Engine.UI;

namespace Client.Trade;

/// <summary>
/// What the auction's buy and sell dialogs share: one layout with the item's icon, a close button and
/// the two currencies' marks; Escape or the close button closes the dialog, and destroying it hides
/// the item's tip.
/// </summary>
public abstract class AuctionDialogFrame : GameFrame
{
    protected GameObject? m_pWnd;
    public UIItemButton? m_pItemSrc;
    private UIButton? m_pBtnClose;
    public UISprite? m_pCurrency1, m_pCurrency2;

    /// <summary>Instantiates the layout, collects its names and finds the shared parts; false when it is missing.</summary>
    [MemberNotNullWhen(true, nameof(m_pWnd))]
    protected bool LoadLayout(string layout)
    {
        m_pWnd = FrameRoot.InstantiateLayout(layout);
        if (m_pWnd is null) return false;
        CollectComponents(m_pWnd.Transform, true);
        AddToWndList(m_pWnd);
        m_pItemSrc = Require<UIItemButton>("ItemButton");
        m_pItemSrc?.Initialize();
        m_pBtnClose = Require<UIButton>("Close_Button");
        m_pCurrency1 = Require<UISprite>("currency1_Sprite");
        m_pCurrency2 = Require<UISprite>("currency2_Sprite");
        if (m_pBtnClose is not null) m_pBtnClose.Clicked += _ => EscCancel();
        return true;
    }

    public override void ShowWnd(bool visible)
    {
        if (!EngineObject.IsAlive(m_pWnd)) return;
        base.ShowWnd(visible);
        m_pWnd.SetActive(visible);
    }

    public override bool EscCancel()
    {
        if (!IsVisible()) return false;
        GameFrameMgr.Instance.AddToDestroyList(this);
        return true;
    }

    public override bool IsVisible() => EngineObject.IsAlive(m_pWnd) && m_pWnd.ActiveSelf;

    public override Vector4 FrameRect() => LayoutRect(m_pWnd, inTree: true);

    public override void Destroy()
    {
        base.Destroy();
        TGameMessage.RemoveThisAllListener(this);
        TNetMessage.RemoveThisAllListener(this);
        TooltipFrame.HideTip();
        Destroy(m_pWnd);
        m_pWnd = null;
    }
}
