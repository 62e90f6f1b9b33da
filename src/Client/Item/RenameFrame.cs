using Client.CombatSys;
using Client.Common;
using Client.Data;
using Client.Frames;
using Client.Net;
using Engine.Scene;
using Engine.UI;

namespace Client.Item;

/// <summary>
/// Asks for a role's new name when a rename scroll is used: the name, trimmed, is checked by the rules
/// of role creation and sent; a refused one keeps the window open with its reason. The server judges
/// again, uses up the scroll and answers with the new name.
/// </summary>
public sealed class RenameFrame : GameFrame
{
    public const string Layout = "Common3_Wnd_Container";

    private GameObject? m_pWnd;
    private UILabel? m_pStcTips;
    private UIInput? m_pEditNewName;
    private UIButton? m_pBtnRename;
    private UIButton? m_pBtnCancel;

    public UIInput? NameInput => m_pEditNewName;
    public UIButton? RenameButton => m_pBtnRename;

    public override void Initialize()
    {
        m_pWnd = FrameRoot.InstantiateLayout(Layout);
        if (m_pWnd is null) return;
        m_pWnd.Name = "RenameWnd";
        CollectComponents(m_pWnd.Transform, true);
        AddToWndList(m_pWnd);
        if (Optional<UILabel>("WndTitle_Label") is { } title) title.Text = StringTable.Instance["Rename_Title"];
        m_pStcTips = Require<UILabel>("commonWords_Label");
        m_pEditNewName = Require<UIInput>("putin_TextBox");
        m_pBtnRename = Require<UIButton>("EnterButton");
        m_pBtnCancel = Require<UIButton>("CancelButton");
        if (m_pStcTips is not null) m_pStcTips.Text = StringTable.Instance["ItemMsgRename"];
        ShowWnd(false);
        if (m_pBtnRename is not null) m_pBtnRename.Clicked += _ => OnBtnRenameClick();
        if (m_pBtnCancel is not null) m_pBtnCancel.Clicked += _ => ShowWnd(false);
    }

    public override void ShowWnd(bool visible)
    {
        base.ShowWnd(visible);
        if (m_pEditNewName is not null) m_pEditNewName.Value = "";
        m_pWnd?.SetActive(visible);
    }

    public void OnBtnRenameClick()
    {
        string name = Tools.FilterString(m_pEditNewName?.Value ?? "");
        if (CheckName(name)) return;
        SocketInstance.Instance.SendSerialize(new tagNC_InputString { dwTypeID = TInputString.INPUTSTRING_CHANGENAME, szContent = name });
        ShowWnd(false);
    }

    /// <summary>True (with its message shown) when the name is refused.</summary>
    public static bool CheckName(string strNewName)
    {
        if (FilterData.Instance.RoleNameRefusal(strNewName, 20) is not { } refusal) return false;
        CombatSysUtil.ShowScreenCenterMsg(StringTable.Instance[refusal]);
        return true;
    }

    public override bool EscCancel()
    {
        ShowWnd(false);
        return true;
    }

    public override bool IsVisible() => m_pWnd is not null && m_pWnd.ActiveSelf;

    public override void Destroy()
    {
        Destroy(m_pWnd);
        m_pWnd = null;
        base.Destroy();
    }
}
