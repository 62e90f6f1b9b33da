/*
 * Builds the guild window from its layout, fills it from the guild manager, and turns clicks into
 * broadcasts, question boxes or packets. Initialize loads the widgets first and only then
 * registers the message listeners, because the handlers write to those widgets. From then on data
 * flows one way: an event arrives, and a Reflash method reads the manager again and rewrites the
 * labels, buttons or rows. Actions that need a question open a box with an event type, and the
 * matching answer handler sends the packet on OK. Between those steps, fields hold the chosen row,
 * the target to expel and the labels still waiting for a name.
 */
using System.Globalization;
using Client.CombatSys;
using Client.Common;
using Client.Common.Extensions;
using Client.Data;
using Client.Frames;
using Client.Item;
using Client.Message;
using Client.Net;
using Client.Roles;
using Client.UI;
using Engine.Scene;
using Engine.UI;

namespace Client.Guild;

/// <summary>
/// The local player's own guild on two pages, its information and its members, and the place to act
/// on it: the tenet, gold, upgrading, leaving, the spell designer and the storage, and a menu per
/// member row (look, appoint or demote, expel, resign, teach, attack). It keeps no guild state: the
/// guild manager's record and member list are read on every refresh.
/// </summary>
public sealed class GuildFrame : GameFrame
{
    public const string LayoutName = "GuildWnd_Container";
    public const string MenuLayout = "SystemExpand_Container";
    public const string MenuName = "GuildMemberMenu";
    /// <summary>
    /// Item type counted in the player's bag; ReflashGuild measures that count against the material
    /// the next guild level needs.
    /// </summary>
    public const int MaterialType = 3391;
    public const string MaterialIcon = "717";
    /// <summary>The guild window's key that dissolves the guild (the leader's).</summary>
    public const int DismissKey = 12;
    /// <summary>
    /// Six hexadecimal digits without a prefix; ReflashList parses them in base 16, so a leading #
    /// would throw there.
    /// </summary>
    public static readonly string OnlineColor = "96FF1E", OfflineColor = "C0C1C3";

    /// <summary>
    /// The record last read from the manager. The name and spell handlers compare incoming ids with
    /// it; ReflashList may set it to null, so test it before use.
    /// </summary>
    public GuildBaseData? m_pGuild;
    public EGuildFrameState m_eGuildFrameState = EGuildFrameState.GuildInfo;
    public EListColType m_eSortType = EListColType.Pos;
    /// <summary>
    /// Serial id of the row last double-clicked. The menu choice arrives later and carries only an
    /// entry value, so the member is found through this field.
    /// </summary>
    public int m_SerialID = -1;
    /// <summary>
    /// The member to expel, held while the question is open because the box's answer carries no id;
    /// -1 when none is pending.
    /// </summary>
    public int m_dwDstRoleID = -1;
    /// <summary>
    /// The scene id of the clicked member's role, which is not the serial id. Menu actions 4 to 6
    /// use it, and they are offered only in the branch that sets it.
    /// </summary>
    public int m_dwTempRoleID = -1;
    /// <summary>
    /// Maps a menu action (the index, 0 to 6) to the value of its entry in the open menu; -1 means
    /// the action is not offered.
    /// </summary>
    public readonly int[] m_nCurMenuIndex = [-1, -1, -1, -1, -1, -1, -1];
    /// <summary>
    /// Name labels of rows whose member has no known name yet, by serial id; OnRoleGetName fills
    /// and removes them.
    /// </summary>
    public readonly Dictionary<int, UILabel> m_mapTemp = new();

    private GameObject? m_pWnd, m_pRowTemplate, m_pMenuWnd, m_pInfoPage, m_pMemberPage;
    private UIPopupList? m_pMenu;
    private UIGrid? m_pGrid;
    private UIToggle? m_pInfoTab, m_pMemberTab, m_pViewOffline;
    private UILabel? m_pName, m_pLevel, m_pMap, m_pPos, m_pLeader, m_pCount, m_pDura, m_pMaxDura,
        m_pMake, m_pMagic, m_pExp, m_pGold, m_pEnergy, m_pArmor, m_pTenet;
    private UIProgressBar? m_pProgress;
    private UIIconSprite? m_pMaterial;
    private UIButton? m_pQuit, m_pTenetBtn, m_pUpgrade, m_pDismiss;

    private static GuildMgr Mgr => GuildMgr.Instance;
    private static StringTable Texts => StringTable.Instance;

    public override void Initialize()
    {
        ReloadUI();
        TGameMessage.AddListener<tagGuildNameGetEvent>(GameEventType.GuildEvent_NameGet, OnNameGet);
        TGameMessage.AddListener<tagUpdateGuildSkillEvent>(GameEventType.GuildEvent_MagicGet, OnMagicGet);
        TGameMessage.AddListener<tagGameEvent>(GameEventType.GuildEvent_TenetGet, _ => SetText(m_pTenet, Safe(Mgr.GuildTenet)));
        TGameMessage.AddListener<tagRoleGetNameEvent>(GameEventType.RoleName_Get, OnRoleGetName);
        // Sorts again by the remembered column before drawing, since ReflashList shows the members
        // in the order the list holds them.
        TGameMessage.AddListener<tagGameEvent>(GameEventType.GuildEvent_ListReflash, _ => { Mgr.SortMembers(m_eSortType); ReflashList(); });
        TGameMessage.AddListener<tagGuildInfoReflashEvent>(GameEventType.GuildEvent_InfoReflash, OnMemberChange);
        TGameMessage.AddListener<tagGuildInfoReflashEvent>(GameEventType.GuildEvent_PosChange, OnMemberChange);
        TGameMessage.AddListener<tagGuildInfoReflashEvent>(GameEventType.GuildEvent_RemoveMember, OnMemberChange);
        TGameMessage.AddListener<tagGameEvent>(GameEventType.GuildEvent_ShowFrame, _ => OnShowFrame());
        TGameMessage.AddListener<tagGameEvent>(GameEventType.GuildEvent_HideFrame, _ => OnHideFrame());
        TGameMessage.AddListener<tagGameEvent>(GameEventType.GuildEvent_Refresh, _ => { ReflashGuild(); ReflashButton(); });
        TGameMessage.AddListener<tagMsgInputBoxEvent>(GameEventType.MBCB_ModifyTenet, OnTenetAnswer);
        TGameMessage.AddListener<tagMsgInputBoxEvent>(GameEventType.MBCB_GiveGold, OnGiveAnswer);
        TGameMessage.AddListener<tagMsgBoxEvent>(GameEventType.MBCB_LeaveCheck, OnLeaveAnswer);
        TGameMessage.AddListener<tagMsgBoxEvent>(GameEventType.MBCB_KickCheck, OnKickAnswer);
        TGameMessage.AddListener<tagMsgBoxEvent>(GameEventType.MBCB_Upgrade, OnUpgradeAnswer);
        TGameMessage.AddListener<tagMsgBoxEvent>(GameEventType.MBCB_DemissCheck, OnResignAnswer);
        TGameMessage.AddListener<tagMsgBoxEvent>(GameEventType.MBCB_DismissCheck, OnDismissAnswer);
        // Every start opens on the information page; ShowPage brings the tabs and pages into line
        // with the field.
        m_eGuildFrameState = EGuildFrameState.GuildInfo;
        ShowPage();
        Mgr.SendGuildAllMembersGet();
        ShowWnd(true);
    }

    public void ReloadUI()
    {
        m_pWnd = FrameRoot.InstantiateLayout(LayoutName);
        // On a first load without the layout the widget fields stay null. The code that runs later
        // tests for this, so the listeners can still be registered.
        if (m_pWnd is null) return;
        CollectComponents(m_pWnd.Transform, true);
        AddToWndList(m_pWnd, Require<UIPanel>("MemberList_Scroll View"));
        if (Require<UIButton>("Close_Button") is { } close) close.Clicked += _ => TGameMessage.Broadcast(GameEventType.GuildEvent_Close, new tagGameEvent());
        m_pInfoTab = Require<UIToggle>("info_Checkbox");
        m_pMemberTab = Require<UIToggle>("member_Checkbox");
        m_pInfoPage = Require<GameObject>("info_Page");
        m_pMemberPage = Require<GameObject>("member_Page");
        m_pName = Require<UILabel>("partyname_Label");
        m_pLevel = Require<UILabel>("partygrade_Label");
        Require<UISprite>("partylogo_Button");
        m_pMap = Require<UILabel>("mapname_Label");
        m_pPos = Require<UILabel>("mappos_Label");
        m_pLeader = Require<UILabel>("leader_Label");
        m_pCount = Require<UILabel>("count_Label");
        m_pDura = Require<UILabel>("dura_Label");
        m_pMaxDura = Require<UILabel>("maxdura_Label");
        m_pMake = Require<UILabel>("make_Label");
        m_pMagic = Require<UILabel>("magic_Label");
        m_pExp = Require<UILabel>("exp_Label");
        m_pGold = Require<UILabel>("gold_Label");
        m_pEnergy = Require<UILabel>("energy_Label");
        m_pArmor = Require<UILabel>("armor_Label");
        m_pTenet = Require<UILabel>("purpose_Text");
        m_pProgress = Require<UIProgressBar>("construct_Progress Bar");
        m_pMaterial = Require<UIIconSprite>("skill_Button");
        m_pGrid = Require<UIGrid>("member_list");
        m_pViewOffline = Require<UIToggle>("viewOffline_Checkbox");
        m_pQuit = Require<UIButton>("quit_Button");
        m_pTenetBtn = Require<UIButton>("edittitle_Button");
        m_pUpgrade = Require<UIButton>("upgrade_Button");
        m_pDismiss = Require<UIButton>("dismiss_Button");
        m_pRowTemplate = Require<GameObject>("memberlistrow_Sprite");
        // The row template is moved out of the window to the UI root and hidden, to be cloned by
        // ReflashList. Destroy must therefore free it separately from the window.
        if (m_pRowTemplate is not null)
        {
            FrameRoot.AddToUIRoot(m_pRowTemplate);
            m_pRowTemplate.SetActive(false);
        }
        // ELCT_End serves as the column count, 7. The layout numbers its heads from 1, so index 1
        // looks up butt2_Checkbox and sorts by Pos; the enum's order must match the heads.
        var heads = new UIButton?[(int)EListColType.ELCT_End];
        for (int i = 0; i < heads.Length; i++) heads[i] = Require<UIButton>(string.Format(CultureInfo.InvariantCulture, "butt{0}_Checkbox", i + 1));

        // Set before the Changed handler is attached below, so this starting value does not cause
        // a list rebuild in the middle of loading.
        if (m_pViewOffline is not null) m_pViewOffline.Value = true;
        if (m_pMaterial is not null)
        {
            m_pMaterial.Initialize();
            m_pMaterial.Icon = MaterialIcon;
            m_pMaterial.KeepNumber = true;
        }
        // Fills the page at once when the guild record is already there; otherwise a later refresh
        // event does it.
        if (Mgr.GetGuildInfo() is not null) { ReflashGuild(); ReflashButton(); }

        m_pMenuWnd = FrameRoot.InstantiateLayout(MenuLayout);
        if (m_pMenuWnd is not null)
        {
            m_pMenuWnd.Name = MenuName;
            m_pMenu = m_pMenuWnd.GetComponentInChildren<UIPopupList>(true);
            if (m_pMenu is not null)
            {
                // A plain click must not open the menu: its entries depend on the member, so
                // OnRowDoubleClick builds them first and then opens it.
                m_pMenu.OpenOnClick = false;
                m_pMenu.SelectionChanged += OnMenuChoice;
            }
        }
        if (m_pViewOffline is not null) m_pViewOffline.Changed += _ => ReflashList();
        // Only a tab being switched on chooses the page. ShowPage writes both toggles itself, and
        // reacting to the one switched off would pull the window back to the page just left.
        if (m_pInfoTab is not null) m_pInfoTab.Changed += t => { if (t.Value) { m_eGuildFrameState = EGuildFrameState.GuildInfo; ShowPage(); } };
        if (m_pMemberTab is not null) m_pMemberTab.Changed += t => { if (t.Value) { m_eGuildFrameState = EGuildFrameState.MemberList; ShowPage(); } };
        if (Require<UIButton>("createmagic_Button") is { } magic)
            magic.Clicked += _ => TGameMessage.Broadcast(GameEventType.GuildEvent_CreateMagic, new tagGameEvent());
        if (Require<UIButton>("OpenStorage_Button") is { } storage)
            storage.Clicked += _ => TGameMessage.Broadcast(GameEventType.GuildEvent_OpenStorage, new tagGameEvent());
        if (m_pTenetBtn is not null) m_pTenetBtn.Clicked += _ => OnTenetClick();
        if (Require<UIButton>("give_Button") is { } give) give.Clicked += _ => OnGiveClick();
        if (m_pUpgrade is not null) m_pUpgrade.Clicked += _ => Box(GameMsgFrameType.UpgradeGuild, "GuildText_Upgrade", GameEventType.MBCB_Upgrade);
        if (m_pQuit is not null) m_pQuit.Clicked += _ => OnLeaveClick();
        if (m_pDismiss is not null) m_pDismiss.Clicked += _ => OnDismissClick();
        for (int i = 0; i < heads.Length; i++)
        {
            // A copy per pass for the handler to capture. The loop variable is shared by all
            // passes and would read 7 by the time a head is clicked.
            var col = (EListColType)i;
            if (heads[i] is { } h) h.Clicked += _ => OnSort(col);
        }
    }

    // The layout keeps both pages; the one of the chosen tab shows.
    private void ShowPage()
    {
        bool info = m_eGuildFrameState == EGuildFrameState.GuildInfo;
        // The toggles are written only when they differ from the wanted state; their handlers call
        // ShowPage again, and the test ends that loop.
        if (m_pInfoTab is not null && m_pInfoTab.Value != info) m_pInfoTab.Value = info;
        if (m_pMemberTab is not null && m_pMemberTab.Value == info) m_pMemberTab.Value = !info;
        if (EngineObject.IsAlive(m_pInfoPage)) m_pInfoPage.SetActive(info);
        if (EngineObject.IsAlive(m_pMemberPage)) m_pMemberPage.SetActive(!info);
        // Rows are rebuilt whenever the member page is shown, so a change made while it was hidden
        // appears now.
        if (!info) ReflashList();
    }

    public override void ShowWnd(bool visible)
    {
        // Only switches visibility and raises the window. The open and close broadcasts belong to
        // OnShowFrame and OnHideFrame, so calling this directly tells nobody.
        if (!EngineObject.IsAlive(m_pWnd)) return;
        if (visible) FlipToTop();
        base.ShowWnd(visible);
        m_pWnd.SetActive(visible);
    }

    public override bool IsVisible() => EngineObject.IsAlive(m_pWnd) && m_pWnd.ActiveSelf;

    /// <summary>Escape closes the spell designer first, then the window.</summary>
    public override bool EscCancel()
    {
        // A hidden window reports Escape as not handled.
        if (!IsVisible()) return false;
        bool designer = GameFrameMgr.Instance.GetFrame(GameFrameType.GuildMagicFrame) is { } d && d.IsVisible();
        // Closing goes through the event rather than ShowWnd, so OnHideFrame runs and
        // GuildEvent_CloseUI is announced as well.
        TGameMessage.Broadcast(designer ? GameEventType.GuildEvent_CloseMagicUI : GameEventType.GuildEvent_HideFrame, new tagGameEvent());
        return true;
    }

    public override void Destroy()
    {
        base.Destroy();
        Destroy(m_pWnd);
        // The template and the menu hang outside the window's own tree, so destroying the window
        // alone would leave them behind.
        Destroy(m_pRowTemplate);
        Destroy(m_pMenuWnd);
        m_pWnd = m_pRowTemplate = m_pMenuWnd = null;
        TNetMessage.RemoveThisAllListener(this);
        TGameMessage.RemoveThisAllListener(this);
        var frames = GameFrameMgr.Instance;
        // Closes the boxes this window can open, since their answers would find no listener here
        // any more. A new box kind opened by this class belongs in this list too.
        foreach (var kind in new[] { GameMsgFrameType.ModifyTenet, GameMsgFrameType.LeaveGuild, GameMsgFrameType.KickMember, GameMsgFrameType.GiveGold,
                     GameMsgFrameType.GoldNotEnough, GameMsgFrameType.UpgradeGuild, GameMsgFrameType.DemissPostion, GameMsgFrameType.DismissGuild })
            frames.KillObj(kind);
    }

    // ---------------------------------------------------------------- events

    private void OnShowFrame()
    {
        // Data and buttons are refreshed before the window appears, and GuildEvent_OpenUI is sent
        // last, when it is already up.
        ReflashGuild();
        ReflashButton();
        ShowWnd(true);
        TGameMessage.Broadcast(GameEventType.GuildEvent_OpenUI, new tagGameEvent());
    }

    private void OnHideFrame()
    {
        ShowWnd(false);
        TGameMessage.Broadcast(GameEventType.GuildEvent_CloseUI, new tagGameEvent());
    }

    private void OnNameGet(tagGuildNameGetEvent e)
    {
        // Names arrive by event at any time; one for a guild other than the one shown is ignored.
        if (m_pGuild is { } g && e.SerialID == g.ID) SetText(m_pName, Safe(e.Name));
    }

    private void OnMagicGet(tagUpdateGuildSkillEvent e)
    {
        if (m_pGuild is { } g && e.ID == g.MagicID) SetText(m_pMagic, Safe(e.Name));
    }

    private void OnRoleGetName(tagRoleGetNameEvent e)
    {
        // A failed lookup leaves the label parked, so a later successful answer can still fill it.
        if (!e.bResult) return;
        // The entry is taken out on use, and the label is tested because its row may have been
        // destroyed since. The same answer can also name the leader below.
        if (m_mapTemp.Remove(e.SerializeID, out var label) && EngineObject.IsAlive(label)) label.Text = Safe(e.RoleName);
        if (m_pGuild is { } g && e.SerializeID == g.LeaderRoleID) SetText(m_pLeader, Safe(e.RoleName));
    }

    private void OnMemberChange(tagGuildInfoReflashEvent e)
    {
        // The buttons depend on the local player's office alone, so other members' changes skip
        // them.
        if (e.RoleID == Mgr.LpInfo.dwRoleID) ReflashButton();
        ReflashGuild();
        ReflashList();
    }

    private void OnSort(EListColType col)
    {
        Mgr.SortMembers(col);
        // Remembered so that the next list event sorts by the same column.
        m_eSortType = col;
        ReflashList();
    }

    // ---------------------------------------------------------------- the information page

    public void ReflashGuild()
    {
        // Without a record the labels and the cached guild stay as they are.
        if (Mgr.GetGuildInfo() is not { } g) return;
        m_pGuild = g;
        SetText(m_pName, Safe(Mgr.GetGuildName(g.ID)));
        // Guild levels count from 0 and are shown from 1: level 0 reads as 1. Member levels in
        // ReflashList are shown unshifted.
        SetText(m_pLevel, Format(Texts["Role_Level"], g.GuildLevel + 1));
        SetText(m_pMap, MapLogicData.Instance.FindMapShowName(g.MapID));
        // The shown position is half the stored one, by integer division: X 101 and Y 60 read 50 :
        // 30.
        SetText(m_pPos, Format("{0} : {1}", g.X / 2, g.Y / 2));
        SetText(m_pLeader, Safe(PlayerNameTab.Instance.FindBySerialID(g.LeaderRoleID)));
        SetText(m_pCount, Format("{0} / {1}", g.MemberCount, g.MemberLimit));
        SetText(m_pDura, Number(g.Durability));
        SetText(m_pMaxDura, Number(g.MaxDurability));
        SetText(m_pMake, Tools.ParseDateTime(g.MakeDate).ToString("d", CultureInfo.CurrentCulture));
        SetText(m_pMagic, Safe(Mgr.GetGuildMagicName(g.MagicID, false)));
        // Experience and gold are first written from the record alone. They are overwritten below
        // with the next level's needs when the level table has such a row.
        SetText(m_pExp, Format("{0} / {1}", g.GuildExp, g.GuildNextExp));
        SetText(m_pGold, Number(g.ItemCount));
        SetText(m_pTenet, Safe(g.Title));
        int material = ItemMgr.Instance.Pocket.GetCount(MaterialType);
        if (m_pMaterial is not null) m_pMaterial.Number = material;
        if (GuildLevData.Instance.FindData(g.GuildLevel) is { } now)
        {
            SetText(m_pEnergy, Number(now.damage));
            SetText(m_pArmor, Number(now.armor));
        }
        // With no row for the next level there is nothing to measure against, so the plain values
        // written above remain.
        if (GuildLevData.Instance.FindData(g.GuildLevel + 1) is not { } next) return;
        int need = next.mats?.count ?? 0;
        // The cast keeps the fraction: 30 of 120 gives 0.25, where integer division would give 0.
        // More than needed is capped at 1, and a need of 0 gives an empty bar instead of a
        // division by zero.
        if (m_pProgress is not null) m_pProgress.Value = need > 0 ? Math.Min(1f, material / (float)need) : 0f;
        SetText(m_pExp, Format("{0} / {1}", g.GuildExp, next.exp));
        SetText(m_pGold, Format("{0} / {1}", g.ItemCount, next.cash));
    }

    /// <summary>The buttons by the local player's office: a leader cannot leave but may dissolve; tenet and upgrade are the officers'.</summary>
    public void ReflashButton()
    {
        var pos = Mgr.LpInfo.eGuildPos;
        if (m_pQuit is not null)
        {
            if (pos == EGuildMemberPos.EGMP_Sysop) m_pQuit.IsEnabled = false;
            m_pQuit.GameObject.SetActive(true);
        }
        bool officer = GuildDefine.IsGuildPosValid(pos);
        m_pTenetBtn?.GameObject.SetActive(officer);
        m_pUpgrade?.GameObject.SetActive(officer);
        m_pDismiss?.GameObject.SetActive(pos == EGuildMemberPos.EGMP_Sysop);
    }

    // ---------------------------------------------------------------- the member page

    public void ReflashList()
    {
        m_pGuild = Mgr.GetGuildInfo();
        // The waiting labels belong to the rows about to be removed, so they are forgotten
        // together.
        m_mapTemp.Clear();
        if (!EngineObject.IsAlive(m_pGrid) || !EngineObject.IsAlive(m_pRowTemplate)) return;
        m_pGrid.Clear();
        // The grid is already empty here, so a missing member list shows no rows rather than old
        // ones.
        if (Mgr.MembersList is not { } list) return;
        // Without the checkbox in the layout, offline members are shown.
        bool offline = m_pViewOffline?.Value ?? true;
        foreach (var m in list.m_Members)
        {
            if (!offline && !m.boOnline) continue;
            var row = UITree.CloneTemplate(m_pRowTemplate, m_pGrid.Transform);
            // The row's name carries the member's serial id; OnRowDoubleClick parses it back, so
            // it must remain a plain integer.
            row.Name = Number(m.RoleID);
            UIEventListener.Get(row).DoubleClick = OnRowDoubleClick;
            var colour = Tools.ParseColor(Convert.ToInt32(m.boOnline ? OnlineColor : OfflineColor, 16));
            string name = PlayerNameTab.Instance.FindBySerialID(m.RoleID) ?? "";
            var nameLabel = Cell(row, "name_Label", Safe(name), colour);
            // An unknown name leaves the cell blank and parks its label until RoleName_Get brings
            // the name.
            if (name.Length == 0 && nameLabel is not null) m_mapTemp[m.RoleID] = nameLabel;
            Cell(row, "level_Label", Format(Texts["Role_Level"], m.Level), colour);
            Cell(row, "credit_Label", Number(m.Credit), colour);
            Cell(row, "present_Label", Number(m.Present), colour);
            Cell(row, "grade_Label", Safe(m.Grade), colour);
            Cell(row, "title_Label", Mgr.GetMemberPos(m.Position), colour);
            Cell(row, "sex_Label", Mgr.GetMemberSex(m.Sex), colour);
        }
        m_pGrid.Reposition();
        // The count comes from the guild record, not from the rows, so hiding offline members does
        // not change it.
        if (m_pGuild is { } g) SetText(m_pCount, Format("{0} / {1}", g.MemberCount, g.MemberLimit));
    }

    /// <summary>
    /// Fills one cell and returns its label; null when the row template has no label of that name,
    /// so a layout may omit a column.
    /// </summary>
    private static UILabel? Cell(GameObject row, string name, string text, Color colour)
    {
        var label = row.GetComponentInChildren<UILabel>(name);
        if (label is null) return null;
        label.Text = text;
        label.Color = colour;
        return label;
    }

    // ---------------------------------------------------------------- the row menu

    public void OnRowDoubleClick(GameObject row)
    {
        if (!int.TryParse(row.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int serial)) return;
        m_SerialID = serial;
        // The member may have left since the row was drawn; then no menu opens.
        if (Mgr.GetMemberByID(serial) is not { } member || m_pMenu is null) return;
        m_pMenu.Clear();
        // Clears the former menu's entries, so an action not offered this time cannot be matched
        // by a choice.
        Array.Fill(m_nCurMenuIndex, -1);
        int value = 0;
        void Entry(int action, string key)
        {
            // Entries are numbered in the order they are added. A vice leader clicking a plain
            // member outside the scene gets look 0, expel 1 and resign 2, so the array holds 0,
            // -1, 1, 2, -1, -1, -1; choosing entry 1 then leads back to action 2.
            m_nCurMenuIndex[action] = value;
            m_pMenu.AddItem(Texts[key], value++);
        }
        var me = Mgr.LpInfo.eGuildPos;
        Entry(0, "Guild_Menu_Info");
        if (me == EGuildMemberPos.EGMP_Sysop)
        {
            // Appoint and demote share action 1, as only one of them can apply to a member;
            // OnMenuChoice picks the packet key from the position.
            if (member.Position == EGuildMemberPos.EGMP_Member) Entry(1, "Guild_Menu_Appoint");
            else if (member.Position == EGuildMemberPos.EGMP_SubSysop) Entry(1, "Guild_Menu_Demiss");
        }
        if (GuildDefine.IsGuildPosValid(me) && member.Position == EGuildMemberPos.EGMP_Member) Entry(2, "Guild_Menu_Kick");
        // Resigning concerns the local vice leader, so it is offered whichever row was clicked.
        if (me == EGuildMemberPos.EGMP_SubSysop) Entry(3, "Guild_Menu_Demiss");
        // Teaching and attacking need the member's role to be present on this client, since they
        // address it by its scene id.
        if (RoleMgr.Instance.FindRoleBySeria(serial) is { } role)
        {
            m_dwTempRoleID = role.ID;
            if (Mgr.IsCanTeachGuildMagic(m_dwTempRoleID)) Entry(4, "Guild_Menu_Guild");
            if (GuildDefine.IsGuildPosValid(me))
            {
                Entry(5, "Guild_Menu_Attack");
                Entry(6, "Guild_Menu_Stop");
            }
        }
        m_pMenu.Close();
        m_pMenu.OpenAt(UICamera.LastHitPosition);
    }

    private void OnMenuChoice(UIPopupList menu)
    {
        menu.Close();
        if (menu.Data is not int value) return;
        // Turns the entry value back into the action; a value that was not offered gives -1 and
        // matches no case.
        int action = Array.IndexOf(m_nCurMenuIndex, value);
        // Read again, because the member's position may have changed, or the member gone, while
        // the menu was open.
        var member = Mgr.GetMemberByID(m_SerialID);
        bool self = m_SerialID == Mgr.LpInfo.dwRoleID;
        switch (action)
        {
            case 0:
                TGameMessage.Broadcast(GameEventType.DispPlayerState, new tagDispPlayerState { dwSerializeID = m_SerialID });
                break;
            case 1:
                if (member is null || self) return;
                // The position decides the direction: key 4 demotes a vice leader, key 3 appoints
                // a plain member.
                Click(member.Position == EGuildMemberPos.EGMP_SubSysop ? 4 : 3, m_SerialID);
                break;
            case 2:
                if (member is null || self || Mgr.LpInfo.eGuildPos == EGuildMemberPos.EGMP_Member) return;
                // Copied because m_SerialID moves on if another row is double-clicked while the
                // question is open.
                m_dwDstRoleID = m_SerialID;
                Box(GameMsgFrameType.KickMember, Format(Texts["GuildText_KickCheck"], Safe(PlayerNameTab.Instance.FindBySerialID(m_SerialID))),
                    GameEventType.MBCB_KickCheck, formatted: true);
                break;
            case 3:
                Box(GameMsgFrameType.DemissPostion, "GuildText_DemissCheck", GameEventType.MBCB_DemissCheck);
                break;
            case 4: Mgr.SendTeachGuildMagic(m_dwTempRoleID); break;
            case 5: Mgr.SendStartAttack(m_dwTempRoleID); break;
            case 6: Mgr.SendStopAttack(m_dwTempRoleID); break;
        }
    }

    // ---------------------------------------------------------------- buttons and boxes

    private void OnLeaveClick()
    {
        // The leader gets a message on screen instead of the leave question.
        if (Mgr.LpInfo.eGuildPos == EGuildMemberPos.EGMP_Sysop)
        {
            CombatSysUtil.ShowScreenCenterMsg(Texts["GuildText_BangZhuLeaveCheck"]);
            return;
        }
        Box(GameMsgFrameType.LeaveGuild, "GuildText_LeaveCheck", GameEventType.MBCB_LeaveCheck);
    }

    /// <summary>The leader dissolves the guild after a question naming it; the server checks the office again.</summary>
    private void OnDismissClick()
    {
        if (Mgr.LpInfo.eGuildPos != EGuildMemberPos.EGMP_Sysop || Mgr.GetGuildInfo() is not { } g) return;
        Box(GameMsgFrameType.DismissGuild, Format(Texts["GuildText_DismissCheck"], Safe(Mgr.GetGuildName(g.ID))),
            GameEventType.MBCB_DismissCheck, formatted: true);
    }

    private void OnDismissAnswer(tagMsgBoxEvent e)
    {
        // The office is checked once more because it can change while the question stands open.
        if (e.eResult == MsgBoxFlag.OK && Mgr.LpInfo.eGuildPos == EGuildMemberPos.EGMP_Sysop) Click(DismissKey, 0);
    }

    private void OnLeaveAnswer(tagMsgBoxEvent e) { if (e.eResult == MsgBoxFlag.OK) Click(1, 0); }

    private void OnUpgradeAnswer(tagMsgBoxEvent e) { if (e.eResult == MsgBoxFlag.OK) Click(11, 0); }

    private void OnResignAnswer(tagMsgBoxEvent e) { if (e.eResult == MsgBoxFlag.OK) Click(5, 0); }

    private void OnKickAnswer(tagMsgBoxEvent e)
    {
        if (e.eResult != MsgBoxFlag.OK) return;
        Click(2, m_dwDstRoleID);
        // The target is spent once sent; the next expulsion sets it again before its box opens.
        m_dwDstRoleID = -1;
    }

    /// <summary>
    /// Offers the current tenet for editing; the answer comes back through MBCB_ModifyTenet to
    /// OnTenetAnswer.
    /// </summary>
    private void OnTenetClick() => GameFrameMgr.Instance.CreateObj<MsgInputBox>(GameMsgFrameType.ModifyTenet).Initialize(new MsgBoxParams
    {
        szText = Texts["GuildText_InputTenet"], szEvent = GameEventType.MBCB_ModifyTenet, eInput = MsgBoxInputType.Text, szDefault = m_pGuild?.Title ?? "",
    });

    private void OnTenetAnswer(tagMsgInputBoxEvent e)
    {
        if (e.eResult != MsgBoxFlag.OK) return;
        string text = e.strInputName ?? "";
        // A tenet with forbidden words is refused here with a message, and nothing is sent.
        if (FilterData.Instance.HaveWrongfulWords(text)) { Mgr.ShowGuildStateCode(GuildError.WrongfulWords); return; }
        // The text is sent as typed; escaping is applied only to what the label shows.
        SocketInstance.Instance.SendSerialize(new tagNC_GuildTitle { Window = (int)WindowClass.WINDOW_GUILDTITLE, Key = 0, ClickedId = 0, Content = text });
        // Shows the new tenet at once instead of waiting for GuildEvent_TenetGet.
        SetText(m_pTenet, Safe(text));
    }

    /// <summary>
    /// Gold is counted by its name in the string table, whereas the upgrade material is counted by
    /// type number.
    /// </summary>
    private static int BagGold() => ItemMgr.Instance.Pocket.GetCount(Texts["Gold"]);

    /// <summary>
    /// The bag's gold is the upper limit, and the input box applies its own as well: with 3000000
    /// in the bag, at most 1000000 can be entered.
    /// </summary>
    private void OnGiveClick() => GameFrameMgr.Instance.CreateObj<MsgInputBox>(GameMsgFrameType.GiveGold).Initialize(new MsgBoxParams
    {
        szText = Texts["GuildText_InputGoldCount"], szEvent = GameEventType.MBCB_GiveGold, eInput = MsgBoxInputType.Number,
        nMaxValue = BagGold(), szDefault = "10",
    });

    private void OnGiveAnswer(tagMsgInputBoxEvent e)
    {
        if (e.eResult != MsgBoxFlag.OK) return;
        // Counted again, as gold may have been spent while the box was open; too little gives a
        // notice with only an OK button and no packet.
        if (BagGold() < e.nInputNum)
        {
            GameFrameMgr.Instance.CreateObj<MsgBox>(GameMsgFrameType.GoldNotEnough).Initialize(new MsgBoxParams
            {
                szText = Texts["Common_Info138"], szEvent = GameEventType.MsgBoxEvent, eFlag = MsgBoxFlag.OK,
            });
            return;
        }
        // Here the id field of the packet carries the amount of gold, not a role.
        Click(10, e.nInputNum);
    }

    /// <summary>
    /// Opens a question whose answer is broadcast on the given event. With formatted set, key is
    /// already the finished text; otherwise it is looked up in the string table.
    /// </summary>
    private static void Box(GameMsgFrameType kind, string key, GameEventType answer, bool formatted = false) =>
        GameFrameMgr.Instance.CreateObj<MsgBox>(kind).Initialize(new MsgBoxParams { szText = formatted ? key : Texts[key], szEvent = answer });

    /// <summary>
    /// The one packet behind most actions here. Key selects the action: 1 leave, 2 expel, 3
    /// appoint, 4 demote, 5 resign, 10 give gold, 11 upgrade, 12 dissolve; id is a role's serial
    /// id, an amount, or 0 where neither applies.
    /// </summary>
    private static void Click(int key, int id) =>
        SocketInstance.Instance.SendSerialize(new tagNC_Click { Window = WindowClass.WINDOW_GUILDINFO, Key = key, ClickedId = id });

    // ---------------------------------------------------------------- helpers

    private static void SetText(UILabel? label, string text)
    {
        // Destroy does not null the label fields, so a late call can meet a label that is non-null
        // but already destroyed; the second test catches that.
        if (label is not null && EngineObject.IsAlive(label)) label.Text = text;
    }

    /// <summary>
    /// Names, grades and the tenet are written by players, so they pass through here before
    /// reaching a label; null becomes an empty text.
    /// </summary>
    private static string Safe(string? text) => ChatMarkup.EscapePlayerText(text ?? "");

    /// <summary>
    /// Invariant digits without separators, so a row name made here parses back in OnRowDoubleClick
    /// under any system culture.
    /// </summary>
    private static string Number(long n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Many formats come from the string table; one with more placeholders than arguments throws a
    /// FormatException.
    /// </summary>
    private static string Format(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
