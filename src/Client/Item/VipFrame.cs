/*
 * Initialize builds the window hidden and ties its buttons to requests that carry only an option
 * number. Four buttons go through Request, which sends and hides at once. The teleport button
 * instead opens a message box, whose answer comes back as a game event and only then sends.
 * Destroy ends that subscription along with the window.
 */
using System.Globalization;
using Client.Data;
using Client.Frames;
using Client.Message;
using Client.Net;
using Client.Roles;
using Engine.Scene;
using Engine.UI;

namespace Client.Item;

/// <summary>
/// The VIP service menu, opened from the bag's VIP button: the date the VIP status ends and five
/// services, each one request to the server, which judges it; the teleport asks first.
/// </summary>
public sealed class VipFrame : GameFrame
{
    public const string Layout = "VipWnd_Container";
    public const byte OptDaily = 1, OptTeleport = 2, OptStorage = 3, OptShop = 4, OptDecompose = 5;

    private GameObject? m_pWnd;
    private UILabel? m_pLabDate;

    public UILabel? DateLabel => m_pLabDate;

    public override void Initialize()
    {
        m_pWnd = FrameRoot.InstantiateLayout(Layout);
        // Without the layout nothing is bound or subscribed, and m_pWnd stays null, which ShowWnd
        // and IsVisible both allow for.
        if (m_pWnd is null) return;
        CollectComponents(m_pWnd.Transform, true);
        AddToWndList(m_pWnd);
        m_pLabDate = Require<UILabel>("date_Label");
        Bind("Close_Button", () => ShowWnd(false));
        Bind("daily_Button", () => Request(OptDaily));
        Bind("teleport_Button", OnTeleportClick);
        Bind("storage_Button", () => Request(OptStorage));
        Bind("shop_Button", () => Request(OptShop));
        Bind("decompose_Button", () => Request(OptDecompose));
        // Subscribed until Destroy, not just while shown, because the answer arrives after
        // OnTeleportClick has hidden the window.
        TGameMessage.AddListener<tagMsgBoxEvent>(GameEventType.MBCB_TowerPortal, OnEventTowerPortal);
        m_pWnd.SetActive(false);
    }

    private void Bind(string name, Action click)
    {
        if (Require<UIButton>(name) is { } b) b.Clicked += _ => click();
    }

    private void Request(byte opt)
    {
        SocketInstance.Instance.SendSerialize(new tagNC_DBLClick { Window = WindowClass.WINDOW_VIP, OptType = opt });
        ShowWnd(false);
    }

    private void OnTeleportClick()
    {
        GameFrameMgr.Instance.CreateObj<MsgBox>(GameMsgFrameType.TowerPortal).Initialize(new MsgBoxParams
        {
            szText = StringTable.Instance["VIPMenuAlert01"], szEvent = GameEventType.MBCB_TowerPortal,
        });
        ShowWnd(false);
    }

    private void OnEventTowerPortal(tagMsgBoxEvent e)
    {
        // Any result but OK sends nothing; the window is already hidden, so this bypasses Request.
        if (e.eResult == MsgBoxFlag.OK) SocketInstance.Instance.SendSerialize(new tagNC_DBLClick { Window = WindowClass.WINDOW_VIP, OptType = OptTeleport });
    }

    public override void ShowWnd(bool visible)
    {
        m_pWnd?.SetActive(visible);
        base.ShowWnd(visible);
        // The date is read again at each showing; without a local player the label keeps its
        // previous text.
        if (visible && RoleMgr.Instance.LocalPlayer is { } lp && m_pLabDate is not null)
            m_pLabDate.Text = lp.VipDate.ToString("d", CultureInfo.CurrentCulture);
    }

    public override bool IsVisible() => m_pWnd is not null && m_pWnd.ActiveSelf;

    /// <summary>
    /// True only when a visible window was closed by this call.
    /// </summary>
    public override bool EscCancel()
    {
        if (!IsVisible()) return false;
        ShowWnd(false);
        return true;
    }

    public override void Destroy()
    {
        base.Destroy();
        Destroy(m_pWnd);
        // From here IsVisible gives false and ShowWnd skips the window object.
        m_pWnd = null;
        TGameMessage.RemoveThisAllListener(this);
    }
}
