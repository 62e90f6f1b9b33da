/*
 * Draws the lists held by SocialMgr as grid rows and turns clicks and box answers into calls on
 * it. Initialize loads the layouts through ReloadUI, then subscribes to box answers and name-cache
 * events. The tab toggles set m_curListTab, which decides the list a refresh draws and what the
 * delete button does. Each row carries its serial id as its object name; choosing the row copies
 * it to m_SerialID, which the menu and delete read later. Names and ids the cache lacks arrive by
 * event, and m_delayNameRows or m_eAddType remembers what waits.
 */
using System.Globalization;
using Client.Common;
using Client.Common.Extensions;
using Client.Data;
using Client.Frames;
using Client.Message;
using Client.UI;
using Engine.Scene;
using Engine.UI;

namespace Client.Social;

/// <summary>
/// The friend and black list window: one list at a time as rows (friends online first, by level),
/// adding by name, deleting the selected entry (a friend only after a confirmation), and a menu on a
/// friend's row to talk, look, invite, apply or copy the name. It keeps no list of its own: it reads
/// the social manager's lists on every rebuild and sends every request through the manager.
/// </summary>
public sealed class SocialFrame : GameFrame
{
    public const string LayoutName = "FriendsWnd_Container";
    public const string RowLayout = "friendrow_Sprite";
    public const string MenuLayout = "SystemExpand_Container";
    public const string MenuName = "SocialRightMenu";
    public const int OnlineColor = 0xBFFF00, OfflineColor = 0xE0E0E0;
    public const string UnknownName = "____";

    public enum ESocialMenuItem { EMI_Chat = 0, EMI_PlayerInfo = 1, EMI_InviteGroup = 2, EMI_ApplyGroup = 3, EMI_CopyName = 4 }

    public SocialListType m_curListTab = SocialListType.ELT_None;
    /// <summary>
    /// Serial id of the row chosen last, 0 before the first choice. The menu, the delete button and
    /// the confirmation answer read it when they run. A tab switch leaves it as it is and only
    /// disables the delete button.
    /// </summary>
    public int m_SerialID;
    /// <summary>
    /// The kind of add waiting for the server to turn a typed name into an id; EAT_None when none
    /// waits. There is one slot, so a second unresolved name replaces the first.
    /// </summary>
    public EAddType m_eAddType = EAddType.EAT_None;
    public readonly Dictionary<int, UILabel> m_delayNameRows = [];

    private GameObject? m_pWnd, m_RowTemplate, m_pWndMenu;
    private UIGrid? m_pListFriends;
    private UIToggle? m_pPshFriend1, m_pPshBlack;
    private UIButton? m_pBtnAddFriend, m_pBtnAddBlack, m_pBtnDelete;
    private UIPopupList? m_pListMenu;

    private static SocialMgr Mgr => SocialMgr.Instance;
    private static SocialData Lists => SocialMgr.Instance.pSelfData;

    public override void Initialize()
    {
        ReloadUI();
        TGameMessage.AddListener<tagMsgInputBoxEvent>(GameEventType.MBCB_Social_AddFriend, e => OnAddByName(e, EAddType.EAT_Friend));
        TGameMessage.AddListener<tagMsgInputBoxEvent>(GameEventType.MBCB_Social_AddBlack, e => OnAddByName(e, EAddType.EAT_Black));
        TGameMessage.AddListener<tagMsgBoxEvent>(GameEventType.MBCB_Social_DeleteFriend, OnDeleteAnswer);
        TGameMessage.AddListener<tagRoleGetNameEvent>(GameEventType.RoleName_Get, OnRoleGetName);
        TGameMessage.AddListener<tagRoleGetIDEvent>(GameEventType.RoleGetIDEvent, OnRoleGetID);
        TGameMessage.AddListener<tagGameEvent>(GameEventType.RoleName_NotExist, _ => m_eAddType = EAddType.EAT_None);
        TGameMessage.AddListener<tagMsgInputBoxEvent>(GameEventType.SocialEvent_SetReply, OnSetReply);
    }

    public void ReloadUI()
    {
        m_pWnd = FrameRoot.InstantiateLayout(LayoutName);
        if (m_pWnd is null) return;
        CollectComponents(m_pWnd.Transform, true);
        AddToWndList(m_pWnd, Require<UIPanel>("frilist_Scroll View"));
        m_pListFriends = Require<UIGrid>("frilist");
        m_pPshFriend1 = Require<UIToggle>("team1_Checkbox");
        m_pPshBlack = Require<UIToggle>("shield_Checkbox");
        m_pBtnAddFriend = Require<UIButton>("addfriend_Button");
        m_pBtnAddBlack = Require<UIButton>("addshield_Button");
        m_pBtnDelete = Require<UIButton>("delfriend_Button");
        var close = Require<UIButton>("Close_Button");

        // The template has to exist before the friend toggle is set below, because that builds the
        // first rows and BeginRows gives up without it. It stays inactive, as it is only cloned.
        m_RowTemplate = FrameRoot.InstantiateLayout(RowLayout);
        m_RowTemplate?.SetActive(false);

        m_pWndMenu = FrameRoot.InstantiateLayout(MenuLayout);
        if (m_pWndMenu is not null)
        {
            m_pWndMenu.Name = MenuName;
            m_pListMenu = m_pWndMenu.GetComponentInChildren<UIPopupList>(true);
            if (m_pListMenu is not null)
            {
                m_pListMenu.OpenOnClick = false;
                m_pListMenu.Clear();
                m_pListMenu.SelectionChanged += OnMenuChoice;
            }
        }

        TGameMessage.AddListener<tagGameEvent>(GameEventType.SocialEvent_CloseUI, _ => ShowWnd(false));
        TGameMessage.AddListener<tagGameEvent>(GameEventType.SocialEvent_Open, _ => ShowWnd(true));
        if (close is not null) close.Clicked += _ => Close();
        if (m_pBtnAddFriend is not null)
            m_pBtnAddFriend.Clicked += _ =>
                AskName(GameMsgFrameType.SocialAddFriend, "Social_AddFriendCaption", "Social_AddFriendText", GameEventType.MBCB_Social_AddFriend);
        if (m_pBtnAddBlack is not null)
            m_pBtnAddBlack.Clicked += _ =>
                AskName(GameMsgFrameType.SocialAddBlack, "Social_AddBlackCaption", "Social_AddBlackText", GameEventType.MBCB_Social_AddBlack);
        if (m_pBtnDelete is not null) m_pBtnDelete.Clicked += _ => OnBtnDelete();
        if (m_pPshFriend1 is not null) m_pPshFriend1.Changed += OnTab;
        if (m_pPshBlack is not null) m_pPshBlack.Changed += OnTab;
        if (m_pPshFriend1 is not null)
        {
            // Setting Value to true reaches OnTab through Changed, but a toggle that is already on
            // would not change, so OnTab is called by hand. Either way m_curListTab leaves
            // ELT_None.
            if (m_pPshFriend1.Value) OnTab(m_pPshFriend1);
            else m_pPshFriend1.Value = true;
        }
        ShowWnd(false);
    }

    public override void ShowWnd(bool visible)
    {
        if (visible) FlipToTop();
        base.ShowWnd(visible);
        if (EngineObject.IsAlive(m_pWnd)) m_pWnd.SetActive(visible);
        // The relation list may have come after the rows were built: an opening shows it as it stands.
        if (visible) ShowCurrentList();
        // The menu is a layout of its own, not part of m_pWnd, so hiding the window would leave it
        // open.
        if (!visible && m_pListMenu is not null && EngineObject.IsAlive(m_pListMenu)) m_pListMenu.Close();
    }

    public override bool IsVisible() => EngineObject.IsAlive(m_pWnd) && m_pWnd.ActiveSelf;

    public override bool EscCancel()
    {
        if (!IsVisible()) return false;
        Close();
        return true;
    }

    public override void Destroy()
    {
        base.Destroy();
        GameFrameMgr.Instance.KillObj(GameMsgFrameType.SocialSetReply);
        Destroy(m_pWndMenu);
        Destroy(m_pWnd);
        Destroy(m_RowTemplate);
        m_pWndMenu = m_pWnd = m_RowTemplate = null;
        TGameMessage.RemoveThisAllListener(this);
        m_delayNameRows.Clear();
    }

    private static void Close()
    {
        // SocialMgr hears the first event and hides the frame it holds, which is null until it has
        // handled an opening. The second reaches this frame's own listener, so ShowWnd has to bear
        // being called twice.
        TGameMessage.Broadcast(GameEventType.SocialEvent_Close, new tagGameEvent());
        TGameMessage.Broadcast(GameEventType.SocialEvent_CloseUI, new tagGameEvent());
    }

    // ---------------------------------------------------------------- tabs and rows

    private void OnTab(UIToggle toggle)
    {
        if (!toggle.Value) return;
        if (toggle == m_pPshFriend1)
        {
            m_curListTab = SocialListType.ELT_Friend1;
            SetButtons(addFriend: true, addBlack: false);
            ShowFriendList();
        }
        else if (toggle == m_pPshBlack && m_curListTab != SocialListType.ELT_BlackList)
        {
            m_curListTab = SocialListType.ELT_BlackList;
            SetButtons(addFriend: false, addBlack: true);
            ShowBlackList();
        }
    }

    private void SetButtons(bool addFriend, bool addBlack)
    {
        if (m_pBtnAddFriend is not null) m_pBtnAddFriend.IsEnabled = addFriend;
        if (m_pBtnAddBlack is not null) m_pBtnAddBlack.IsEnabled = addBlack;
        // The selection belongs to the rows being replaced, so delete stays off until a row of the
        // new list is chosen.
        SetDelete(false);
    }

    private void SetDelete(bool enabled)
    {
        if (m_pBtnDelete is not null) m_pBtnDelete.IsEnabled = enabled;
    }

    /// <summary>Rebuilds the rows when the list changed is the one shown: any non-zero kind is the friend list, 0 the black list.</summary>
    public void RefreshList(int listType)
    {
        // The number need not be a SocialListType: SocialMgr passes the 1 or -1 of a friend
        // lookup, and both mean the friend list. A change to the list not on show is skipped,
        // because switching tabs rebuilds it from the current data.
        bool friends = listType != 0;
        if (friends && m_curListTab == SocialListType.ELT_Friend1) ShowFriendList();
        else if (!friends && m_curListTab == SocialListType.ELT_BlackList) ShowBlackList();
    }

    public void RefreshList() => ShowCurrentList();

    /// <summary>Rebuilds the rows of the tab shown.</summary>
    public void ShowCurrentList()
    {
        if (m_curListTab == SocialListType.ELT_Friend1) ShowFriendList();
        else if (m_curListTab == SocialListType.ELT_BlackList) ShowBlackList();
    }

    public void ShowFriendList()
    {
        if (!BeginRows()) return;
        // SortFriendList appends, so each rebuild gives it a fresh list. An offline friend of
        // level 50 and online ones of levels 10 and 30 come out as 30, 10, 50. Equal levels keep
        // their stored order, since OrderByDescending is stable.
        var sorted = new List<tagFriendInfo>();
        Lists.SortFriendList(sorted);
        foreach (var f in sorted)
        {
            var row = AddRow(f.dwFriendID);
            var colour = Tools.ParseColor(f.bOnline ? OnlineColor : OfflineColor);
            var name = Label(row, "name_Label");
            var level = Label(row, "level_Label");
            if (level is not null) { level.Text = f.nLevel.ToString(CultureInfo.InvariantCulture); level.Color = colour; }
            if (name is not null)
            {
                name.Color = colour;
                Name(name, f.dwFriendID, UnknownName);
            }
            UIEventListener.Get(row).Press = OnFriendRow;
        }
        m_pListFriends!.Reposition();
    }

    public void ShowBlackList()
    {
        if (!BeginRows()) return;
        // Sorts the stored list itself, in ascending id order. The loop below walks that same
        // list, so nothing it calls may add or remove an id: that would make the enumerator throw.
        Lists.SortBlackList();
        var colour = Tools.ParseColor(OfflineColor);
        foreach (int id in Lists.BlackList)
        {
            var row = AddRow(id);
            var name = Label(row, "name_Label");
            var level = Label(row, "level_Label");
            if (level is not null) { level.Text = ""; level.Color = colour; level.GameObject.SetActive(false); }
            if (name is not null)
            {
                name.Color = colour;
                Name(name, id, null);
            }
            UIEventListener.Get(row).Click = OnBlackRow;
        }
        m_pListFriends!.Reposition();
    }

    /// <summary>
    /// Empties the grid for a rebuild, or returns false when the grid or the row template is
    /// missing or destroyed. Callers must stop on false: AddRow and the Reposition calls use both
    /// fields without checking them again.
    /// </summary>
    private bool BeginRows()
    {
        m_delayNameRows.Clear();
        if (!EngineObject.IsAlive(m_pListFriends) || !EngineObject.IsAlive(m_RowTemplate)) return false;
        m_pListFriends.Clear();
        return true;
    }

    /// <summary>
    /// The row keeps its id only as its object name, and RowId parses it back. Both sides therefore
    /// use the invariant culture, and nothing may rename a row.
    /// </summary>
    private GameObject AddRow(int id)
    {
        var row = UITree.CloneTemplate(m_RowTemplate!, m_pListFriends!.Transform);
        row.Name = id.ToString(CultureInfo.InvariantCulture);
        return row;
    }

    // A name not cached yet leaves the row's placeholder until the cache's answer comes.
    private void Name(UILabel label, int id, string? placeholder)
    {
        if (placeholder is not null) label.Text = placeholder;
        string known = PlayerNameTab.Instance.FindBySerialID(id);
        // TryAdd keeps the label parked first, where Add would throw if an id came up twice. With
        // no name for serial 7, its label waits here under 7 until OnRoleGetName gets the answer
        // for 7.
        if (known.Length == 0) m_delayNameRows.TryAdd(id, label);
        else label.Text = ChatMarkup.EscapePlayerText(known);
    }

    private static UILabel? Label(GameObject row, string name) => row.GetComponentInChildren<UILabel>(name);

    private void OnRoleGetName(tagRoleGetNameEvent e)
    {
        // Remove finds the label and ends its wait in one step. An answer no row waits for stops
        // here, and so does one whose label has been destroyed.
        if (!m_delayNameRows.Remove(e.SerializeID, out var label) || !EngineObject.IsAlive(label)) return;
        label.Text = ChatMarkup.EscapePlayerText(e.RoleName);
    }

    private static int RowId(GameObject row) =>
        int.TryParse(row.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) ? id : 0;

    // ---------------------------------------------------------------- selecting and the menu

    private void OnFriendRow(GameObject row, bool pressed)
    {
        if (pressed) return;
        int id = RowId(row);
        if (id == 0) return;
        m_SerialID = id;
        // Only touch id -2 opens the menu; any other just selects the row. The menu is filled
        // before it opens, and closed first in case it still stands at another row.
        if (UICamera.CurrentTouchId == -2)
        {
            BuildMenu(id);
            if (m_pListMenu is not null)
            {
                m_pListMenu.Close();
                m_pListMenu.OpenAt(UICamera.LastHitPosition);
            }
        }
        SetDelete(true);
    }

    private void OnBlackRow(GameObject row)
    {
        m_SerialID = RowId(row);
        if (m_SerialID > 0) SetDelete(true);
    }

    /// <summary>
    /// Fills the menu for one serial id from the friend's state at this moment. An online friend
    /// gets Talk, Info, InviteGroup, ApplyGroup and CopyName; an offline friend, or an id no longer
    /// in the list, gets only Info and CopyName. Each entry carries its ESocialMenuItem as an int,
    /// which OnMenuChoice reads back.
    /// </summary>
    public void BuildMenu(int id)
    {
        if (m_pListMenu is null) return;
        m_pListMenu.Clear();
        void Entry(ESocialMenuItem item, string word) => m_pListMenu.AddItem(StringTable.Instance["Social_Menu_" + word], (int)item);
        if (Lists.GetFriend(id) is { } f)
        {
            if (f.bOnline) Entry(ESocialMenuItem.EMI_Chat, "Talk");
            Entry(ESocialMenuItem.EMI_PlayerInfo, "Info");
            if (f.bOnline)
            {
                Entry(ESocialMenuItem.EMI_InviteGroup, "InviteGroup");
                Entry(ESocialMenuItem.EMI_ApplyGroup, "ApplyGroup");
            }
        }
        else Entry(ESocialMenuItem.EMI_PlayerInfo, "Info");
        Entry(ESocialMenuItem.EMI_CopyName, "CopyName");
    }

    private void OnMenuChoice(UIPopupList menu)
    {
        menu.Close();
        if (menu.Data is not int value) return;
        var item = (ESocialMenuItem)value;
        if (item == ESocialMenuItem.EMI_CopyName)
        {
            if (UICamera.Input is { } input) input.Clipboard = PlayerNameTab.Instance.FindBySerialID(m_SerialID);
            return;
        }
        // The friend may have been removed while the menu was open; the remaining actions are then
        // dropped. Copying the name needs no such check.
        if (Lists.GetFriend(m_SerialID) is null) return;
        switch (item)
        {
            case ESocialMenuItem.EMI_Chat:
                TGameMessage.Broadcast(GameEventType.ChatEvent_Private,
                    new tagPrivateChatEvent { RoleID = 0, RoleName = PlayerNameTab.Instance.FindBySerialID(m_SerialID) });
                break;
            case ESocialMenuItem.EMI_PlayerInfo:
                TGameMessage.Broadcast(GameEventType.DispPlayerState, new tagDispPlayerState { dwRoleID = 0, dwSerializeID = m_SerialID });
                break;
            case ESocialMenuItem.EMI_InviteGroup:
                TGameMessage.Broadcast(GameEventType.TeamEvent_InviteJoin, new tagInviteJoinTeamEvent { RoleID = m_SerialID });
                break;
            case ESocialMenuItem.EMI_ApplyGroup:
                TGameMessage.Broadcast(GameEventType.TeamEvent_ApplyJoin, new tagApplyJoinTeamEvent { RoleID = m_SerialID });
                break;
        }
    }

    // ---------------------------------------------------------------- adding and deleting

    private void OnSetReply(tagMsgInputBoxEvent e)
    {
        if (e.eResult == MsgBoxFlag.OK) Mgr.SetReply(e.strInputName);
    }

    /// <summary>
    /// Opens a modal text box. The player's answer comes back as the event given in answer, so
    /// friend and black list use different events and the listeners in Initialize know which add
    /// was meant.
    /// </summary>
    private static void AskName(GameMsgFrameType kind, string caption, string text, GameEventType answer)
    {
        GameFrameMgr.Instance.CreateObj<MsgInputBox>(kind).Initialize(new MsgBoxParams
        {
            szCaption = StringTable.Instance[caption], szText = StringTable.Instance[text], szEvent = answer,
            eInput = MsgBoxInputType.Text, bModal = true,
        });
    }

    private void OnAddByName(tagMsgInputBoxEvent e, EAddType kind)
    {
        if (e.eResult != MsgBoxFlag.OK) return;
        // For " Abc " the name becomes "Abc". With a cached id it is added at once; otherwise its
        // kind and CRC are kept, and OnRoleGetID ends the add when an answer with that CRC comes.
        string name = e.strInputName.Trim();
        if (name.Length == 0) return;
        int id = PlayerNameTab.Instance.FindSerialIDByName(name);
        if (id > 0)
        {
            Add(kind, id);
            return;
        }
        // The cache has asked the server; its answer for this name finishes the add.
        m_eAddType = kind;
        m_addNameCrc = Tools.CRC32(name);
    }

    // The name an add waits for: another name's id (the chat's menu asks too) is not this add's.
    private uint m_addNameCrc;

    private void OnRoleGetID(tagRoleGetIDEvent e)
    {
        var kind = m_eAddType;
        if (kind == EAddType.EAT_None || e.RoleNameCrc != m_addNameCrc) return;
        // Cleared before adding, so a second answer for the same name adds nothing.
        m_eAddType = EAddType.EAT_None;
        Add(kind, e.SerialID);
    }

    /// <summary>
    /// Only EAT_Friend and EAT_Black arrive here, as OnRoleGetID has turned EAT_None away, so the
    /// else means the black list. SocialMgr checks the id, the limits and duplicates.
    /// </summary>
    private static void Add(EAddType kind, int id)
    {
        if (kind == EAddType.EAT_Friend) Mgr.AddFriend(id);
        else Mgr.AddBlack(id);
    }

    private void OnBtnDelete()
    {
        if (m_SerialID <= 0) return;
        // No question is asked for this list. The row stays until the server's answer reaches
        // SocialMgr, which removes the entry and refreshes the rows; that holds for a friend too.
        if (m_curListTab == SocialListType.ELT_BlackList)
        {
            Mgr.SendDeleteBlack(m_SerialID);
            return;
        }
        string text = string.Format(CultureInfo.InvariantCulture, StringTable.Instance["Social_DeleteFriendText"],
            ChatMarkup.EscapePlayerText(PlayerNameTab.Instance.FindBySerialID(m_SerialID)));
        GameFrameMgr.Instance.CreateObj<MsgBox>(GameMsgFrameType.SocialDeleteFriend).Initialize(new MsgBoxParams
        {
            szCaption = StringTable.Instance["Social_DeleteFriendCaption"], szText = text,
            szEvent = GameEventType.MBCB_Social_DeleteFriend, bModal = true,
        });
    }

    /// <summary>
    /// Only the result is read from the event, so the friend meant is the one in m_SerialID when
    /// the answer comes. The box is modal, which keeps another row from being chosen meanwhile.
    /// </summary>
    private void OnDeleteAnswer(tagMsgBoxEvent e)
    {
        if (e.eResult != MsgBoxFlag.OK) return;
        // The friend may have gone while the box was open: then there is nothing to delete.
        if (Lists.GetFriend(m_SerialID) is { } f) Mgr.SendDeleteFriend(f.dwFriendID);
        SetDelete(false);
    }
}
