using System.Globalization;
using Client.Data;
using Client.Frames;
using Client.Login;
using Client.Message;
using Client.UI;
using Engine.Inputs;
using Engine.Scene;
using Engine.UI;

namespace Client.Item;

/// <summary>
/// The pick-up filter: the item types the automatic taking takes only (with "only listed" on) or
/// leaves lying, kept in the role's filter file, and beside them the 20 latest drops seen on the
/// ground, newest last, from which a double tap adds a type. Made hidden when the world starts, shown
/// by the settings window; the drops fill while it is hidden.
/// </summary>
public sealed class ItemFilterFrame : GameFrame
{
    public const string Layout = "ItemFilterWnd_Container", RowTemplate = "pickuprow_Sprite";
    public const int MaxDrops = 20;
    private const int DropGroup = 32;

    private GameObject? m_pWnd;
    private UIGrid? m_pPickItemList;
    private UIGrid? m_pDropItemList;
    private UIButton? m_pBtnDelete;
    private UIInput? m_pWndInput;
    private UIToggle? m_pHandInlist;
    private GameObject? m_curSelectSubitem;
    public int m_SelectedSubItem_Index;
    private readonly List<GameObject> m_pickRows = [];
    private readonly List<GameObject> m_dropRows = [];

    public UIInput? NameInput => m_pWndInput;
    public UIButton? DeleteButton => m_pBtnDelete;
    public UIToggle? HandInList => m_pHandInlist;
    public IReadOnlyList<GameObject> PickRows => m_pickRows;
    public IReadOnlyList<GameObject> DropRows => m_dropRows;

    /// <summary>The shown text of a row.</summary>
    public static string RowText(GameObject row) => LabelOf(row)?.Text ?? "";

    public override void Initialize()
    {
        ReloadUI();
        TNetMessage.AddListener<tagNS_GetRemoteItem>(ServerMessage.SM_SHOWITEM, NetShowItem);
    }

    public void ReloadUI()
    {
        m_pWnd = FrameRoot.InstantiateLayout(Layout);
        if (m_pWnd is null) return;
        CollectComponents(m_pWnd.Transform, true);
        AddToWndList(m_pWnd, Optional<UIPanel>("pick_ScrollView"), Optional<UIPanel>("drop_ScrollView"));
        m_pPickItemList = Require<UIGrid>("pickitem_Grid");
        m_pDropItemList = Require<UIGrid>("dropitem_Grid");
        m_pBtnDelete = Require<UIButton>("delete_Button");
        m_pWndInput = Require<UIInput>("name_Input");
        m_pHandInlist = Require<UIToggle>("handinlist_Toggle");
        if (Require<UIButton>("add_Button") is { } add) add.Clicked += _ => OnAddClick();
        if (m_pBtnDelete is not null) m_pBtnDelete.Clicked += _ => OnDeleteClick();
        if (Require<UIButton>("Close_Button") is { } close) close.Clicked += _ => OnCloseClick();
        if (Require<UIButton>("cancel_Button") is { } cancel) cancel.Clicked += _ => OnCancelClick();
        if (Require<UIButton>("save_Button") is { } save) save.Clicked += _ => OnSaveClick();
        if (m_pWndInput is not null) UIEventListener.Get(m_pWndInput.GameObject).Key += OnChatInputKey;
        ShowItemNameList();
        if (m_pWndInput is not null) m_pWndInput.Value = "";
        m_pWnd.SetActive(false);
    }

    private static UILabel? LabelOf(GameObject row) => row.GetComponentInChildren<UILabel>(true);

    private static int? TypeOf(GameObject? row) =>
        row is not null && LabelOf(row) is { } l && int.TryParse(l.GameObject.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) ? id : null;

    private GameObject? NewRow(UIGrid grid, string text, int typeId)
    {
        if (ResMgr.GetUIObjectAsset(RowTemplate) is not { } template) return null;
        var row = template.Instantiate(grid.Transform);
        if (LabelOf(row) is { } label)
        {
            label.Text = ChatMarkup.EscapePlayerText(text);
            label.GameObject.Name = typeId.ToString(CultureInfo.InvariantCulture);
        }
        return row;
    }

    /// <summary>Refills the filter list, newest entry first; types the item table does not know leave the list and its file.</summary>
    public void ShowItemNameList()
    {
        foreach (var row in m_pickRows) EngineObject.Destroy(row);
        m_pickRows.Clear();
        m_curSelectSubitem = null;
        if (m_SelectedSubItem_Index < 0) m_SelectedSubItem_Index = 0;
        var list = FilterData.Instance.m_vecItemFilter;
        // With no item table at all (its bundle failed to load) every type would look unknown: keep the list and its file.
        bool prune = ItemProtoData.Instance.m_mapItemProto.Count > 0;
        bool dropped = false;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            int id = list[i];
            if (ItemProtoData.Instance.FindItemProto(id) is not { } proto)
            {
                if (prune) { list.RemoveAt(i); dropped = true; }
                continue;
            }
            if (m_pPickItemList is null || NewRow(m_pPickItemList, proto.Name, id) is not { } row) continue;
            UIEventListener.Get(row).Press = (go, down) => OnSubitemClick(go, down);
            m_pickRows.Add(row);
        }
        if (dropped) FilterData.Instance.SaveItemFilter();
        if (m_pBtnDelete is not null) m_pBtnDelete.IsEnabled = m_pickRows.Count > 0;
        if (m_pickRows.Count > 0)
        {
            int at = Math.Min(m_SelectedSubItem_Index, m_pickRows.Count - 1);
            m_curSelectSubitem = m_pickRows[at];
            if (m_curSelectSubitem.GetComponent<UIToggle>() is { } t) t.Value = true;
        }
        if (m_pHandInlist is not null) m_pHandInlist.Value = RoleConfig.Instance.Check(EAutoHandSettings.AutoHandInList);
        if (m_pPickItemList is not null) m_pPickItemList.RepositionNow = true;
    }

    public void OnAddClick()
    {
        string text = m_pWndInput?.Value ?? "";
        if (text.Length == 0) return;
        if (ItemProtoData.Instance.FindItemByName(text) is { } proto)
        {
            FilterData.Instance.AddItemFilter(proto.Index);
            m_SelectedSubItem_Index = 0;
            ShowItemNameList();
            if (m_pWndInput is not null) m_pWndInput.Value = "";
            return;
        }
        GameFrameMgr.Instance.CreateObj<MsgBox>(GameMsgFrameType.ItemFilter).Initialize(new MsgBoxParams
        {
            szText = StringTable.Instance["ItemAutoTakeMsg"], eFlag = MsgBoxFlag.OK, szEvent = GameEventType.MsgBoxEvent,
        });
    }

    private void OnChatInputKey(GameObject sender, KeyCode key)
    {
        if (key is not (KeyCode.Return or KeyCode.KeypadEnter) || string.IsNullOrEmpty(m_pWndInput?.Value)) return;
        OnAddClick();
        if (m_pWndInput is not null) UICamera.SelectedObject = m_pWndInput.GameObject;
    }

    public void OnSubitemClick(GameObject sender, bool isPressed)
    {
        if (!isPressed) return;
        m_curSelectSubitem = sender;
        m_SelectedSubItem_Index = m_pickRows.IndexOf(sender);
    }

    public void OnDeleteClick()
    {
        if (TypeOf(m_curSelectSubitem) is not { } id) return;
        FilterData.Instance.RemoveItemFilter(id);
        m_SelectedSubItem_Index--;
        ShowItemNameList();
    }

    public void OnCloseClick()
    {
        FilterData.Instance.SaveItemFilter();
        ShowWnd(false);
    }

    public void OnCancelClick() => ShowWnd(false);

    public void OnSaveClick()
    {
        FilterData.Instance.SaveItemFilter();
        RoleConfig.Instance.Set(EAutoHandSettings.AutoHandInList, m_pHandInlist?.Value == true);
        RoleConfig.Instance.SaveConfigFile();
        ShowWnd(false);
    }

    /// <summary>An item come into view on the ground: a row at the end of the recent drops (one per stackable type), the oldest past 20 dropped.</summary>
    public void NetShowItem(tagNS_GetRemoteItem cmd)
    {
        if (m_pDropItemList is null || ItemProtoData.Instance.FindItemProto(cmd.TypeID) is not { } proto) return;
        if (proto.boDouble && m_dropRows.FirstOrDefault(r => TypeOf(r) == cmd.TypeID) is { } same)
        {
            m_dropRows.Remove(same);
            EngineObject.Destroy(same);
        }
        string text = cmd.Count > 1 ? string.Format(CultureInfo.InvariantCulture, "{0}:{1}", proto.Name, cmd.Count) : proto.Name;
        if (NewRow(m_pDropItemList, text, cmd.TypeID) is not { } row) return;
        UIEventListener.Get(row).DoubleClick = OnDropitemDBClick;
        // Both lists copy one row: a tap on a drop must not take the filter list's selection away.
        if (row.GetComponent<UIToggle>() is { } toggle) toggle.Group = DropGroup;
        m_dropRows.Add(row);
        if (m_dropRows.Count > MaxDrops)
        {
            EngineObject.Destroy(m_dropRows[0]);
            m_dropRows.RemoveAt(0);
        }
        m_pDropItemList.RepositionNow = true;
    }

    public void OnDropitemDBClick(GameObject row)
    {
        if (TypeOf(row) is not { } id) return;
        FilterData.Instance.AddItemFilter(id);
        m_SelectedSubItem_Index = 0;
        ShowItemNameList();
    }

    public override void ShowWnd(bool visible)
    {
        if (m_pWnd is null) return;
        base.ShowWnd(visible);
        m_pWnd.SetActive(visible);
        ShowItemNameList();
        if (m_pDropItemList is not null) m_pDropItemList.RepositionNow = true;
    }

    /// <summary>
    /// Hides the window as cancel does. The window stands hidden from world entry on, so a hidden one
    /// answers false and leaves Escape to the windows behind it.
    /// </summary>
    public override bool EscCancel()
    {
        if (!IsVisible()) return false;
        OnCancelClick();
        return true;
    }

    public override bool IsVisible() => m_pWnd is not null && m_pWnd.ActiveSelf;

    public override void Destroy()
    {
        Destroy(m_pWnd);
        m_pWnd = null;
        TNetMessage.RemoveThisAllListener(this);
        TGameMessage.RemoveThisAllListener(this);
        GameFrameMgr.Instance.KillObj(GameMsgFrameType.ItemFilter);
        base.Destroy();
    }
}
