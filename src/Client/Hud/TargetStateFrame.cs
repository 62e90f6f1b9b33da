/*
 * Shows the picked player in a portrait window and turns button or menu choices into game events
 * and HUD service calls. Initialize builds the widgets and subscribes to the bus; from then on a
 * pick event leads to OnOpen or OnClose, and Update refreshes level and life while a player is
 * shown. The shown role's id is the shared state: -1 means closed, and most handlers check it
 * first. Panel buttons and menu rows both end in Act, so an action behaves the same from either
 * place.
 */
using System.Globalization;
using Client.Common;
using Client.Data;
using Client.Message;
using Client.Roles;
using Client.UI;
using Engine.Scene;
using Engine.UI;

namespace Client.Hud;

using Client.Frames;

/// <summary>
/// The selected player's portrait: head picture, name, level and life bar. A tap on the portrait
/// opens a panel of social actions on that player; a pop-up menu offers the same. It follows the
/// selection on the game-event bus and shows players only (the local player included), never NPCs
/// or monsters; a player who leaves the view is deselected.
/// </summary>
public sealed class TargetStateFrame : GameFrame
{
    public const string LayoutName = "TargetRole_Container";
    public const string MenuLayoutName = "SystemExpand_Container";

    public enum ETargetRoleMenuItem
    {
        PrivateChat = 0,
        Friend = 1,
        Trade = 2,
        Follow = 3,
        TeamInvite = 4,
        FactionInvite = 5,
        PlayerInfo = 6,
        AddToBlackList = 7,
        TeamApply = 8,
        TeachGuildMagic = 9,
        EMI_Num = 10,
    }

    /// <summary>
    /// These names serve as layout names, as keys of the button dictionary and as the cases in
    /// OnMenuBtnClick. A name added here without a case there gives a button that only closes the
    /// panel.
    /// </summary>
    public static readonly string[] PanelButtons =
        ["PrivateTalkBtn", "AddFriendBtn", "TradeBtn", "InviteTeamBtn", "JoinTeamBtn", "InviteGuildBtn", "AddShieldBtn", "GuildMagicBtn"];

    public GameObject? m_pWnd;
    public GameObject? m_pWndMenu;
    public UIPopupList? m_pLbMenu;
    public RoleHeadPicIcon? m_pHead;
    public UILabel? m_pStName, m_pStLevel;
    public UIProgressBar? m_pProHp;
    public UIGrid? m_pExtendContainer;
    public UIButton? m_pRolestate2Wnd_Btn, m_pCloseBtn;
    public readonly Dictionary<string, UIButton> m_panelButtons = new(StringComparer.Ordinal);

    /// <summary>
    /// Two ids of the same player, set together in OnOpen and reset to -1 together in OnClose. This
    /// one finds the role in RoleMgr and goes to trade, guild and player-state requests;
    /// m_dwSeriaID goes to friend, blacklist and team requests and matches name replies. They must
    /// not be swapped.
    /// </summary>
    public int m_dwCurShowRoleID = -1;
    public int m_dwSeriaID = -1;
    public int m_nLastLevel = -1;
    public double m_nLastMaxHp = -1, m_nLastHp = -1;
    /// <summary>
    /// Indexed by menu item, holding the row that item has in the pop-up, or -1 when it was left
    /// out. UpdataMenuItem rewrites it on each fill, and OnMenuItemClick searches it backwards,
    /// from row to item.
    /// </summary>
    public readonly int[] m_nCurMenuIndex = new int[(int)ETargetRoleMenuItem.EMI_Num];

    /// <summary>Writes to the level label and the life bar (each change once; a test counts them).</summary>
    public int LevelWrites { get; private set; }
    public int LifeWrites { get; private set; }

    public override void Initialize()
    {
        ReloadUI();
        TGameMessage.AddListener<tagRolePickEvent>(GameEventType.RolePickEvent, OnRolePickEventMobilePlus);
        TGameMessage.AddListener<tagAddTeammateEvent>(GameEventType.TeamEvent_Add, _ => UpdateExtendContent());
        TGameMessage.AddListener<tagDelTeammateEvent>(GameEventType.TeamEvent_Del, _ => UpdateExtendContent());
        TGameMessage.AddListener<tagLeaveTeamEvent>(GameEventType.TeamEvent_Leave, _ => UpdateExtendContent());
        TGameMessage.AddListener<tagRoleGetNameEvent>(GameEventType.RoleName_Get, OnGetRoleName);
        TGameMessage.AddListener<tagUpdataAvatarEvent>(GameEventType.UpdataAvatarEvent, OnUpdataAvatarEvent);
        TGameMessage.AddListener<tagUpdataAvatarDisplaySetEvent>(GameEventType.UpdataAvatarDisplaySetEvent, OnUpdataAvatarDisplaySetEvent);
    }

    /// <summary>Builds the window and its menu under the UI root, both hidden.</summary>
    public void ReloadUI()
    {
        if (EngineObject.IsAlive(m_pWnd)) EngineObject.Destroy(m_pWnd);
        if (EngineObject.IsAlive(m_pWndMenu)) EngineObject.Destroy(m_pWndMenu);
        // The old buttons went with the destroyed window, so their entries must go before the new
        // ones are collected.
        m_panelButtons.Clear();
        m_pWnd = FrameRoot.InstantiateLayout(LayoutName);
        if (m_pWnd is null) return;
        CollectComponents(m_pWnd.Transform, true);
        AddToWndList(m_pWnd);
        var bg = Require<GameObject>("bg_Button");
        m_pHead = bg?.GetComponentInChildren<RoleHeadPicIcon>(true);
        m_pStName = Require<UILabel>("name_Label");
        m_pStLevel = Require<UILabel>("level_Label");
        m_pProHp = Require<UIProgressBar>("hp_Slider");
        m_pExtendContainer = Require<UIGrid>("ExtendContainer");
        m_pRolestate2Wnd_Btn = Require<UIButton>("Rolestate_Btn");
        m_pCloseBtn = Require<UIButton>("close_Button");
        if (bg is not null) UIEventListener.Get(bg).Click += _ => OnExtendBtnClick();
        if (m_pRolestate2Wnd_Btn is not null) m_pRolestate2Wnd_Btn.Clicked += _ => OnViewRoleClick();
        // A button absent from the layout is simply not entered; SetShown looks names up with
        // TryGetValue and so tolerates the gap.
        foreach (var name in PanelButtons)
            if (Require<UIButton>(name) is { } b)
            {
                m_panelButtons[name] = b;
                b.Clicked += x => OnMenuBtnClick(x.GameObject);
            }
        if (m_pCloseBtn is not null) m_pCloseBtn.Clicked += _ => OnCloseBtnClick();
        ShowPanel(false);

        m_pWndMenu = FrameRoot.InstantiateLayout(MenuLayoutName);
        if (m_pWndMenu is not null)
        {
            m_pWndMenu.Name = "TargetRoleMenu";
            CollectComponents(m_pWndMenu.Transform, false);
            m_pLbMenu = m_pWndMenu.GetComponentInChildren<UIPopupList>(true);
            m_pLbMenu?.Clear();
            if (m_pLbMenu is not null) m_pLbMenu.SelectionChanged += _ => OnMenuItemClick();
        }
        m_pWnd.SetActive(false);
        // The new widgets hold only layout text, so the remembered values are set to -1; otherwise
        // a player with the same level and life as the last one would never be written to them.
        m_nLastLevel = -1;
        m_nLastMaxHp = m_nLastHp = -1;
    }

    public override void Destroy()
    {
        if (EngineObject.IsAlive(m_pWndMenu)) EngineObject.Destroy(m_pWndMenu);
        m_pWndMenu = null;
        TGameMessage.RemoveThisAllListener(this);
        base.Destroy();
        if (EngineObject.IsAlive(m_pWnd)) EngineObject.Destroy(m_pWnd);
        m_pWnd = null;
    }

    public override bool IsVisible() => true;

    public override bool EscCancel()
    {
        // IsVisible is constantly true, so the window's own active flag decides here. Returning
        // false while hidden reports that there was nothing to close.
        if (!EngineObject.IsAlive(m_pWnd) || !m_pWnd.ActiveSelf) return false;
        Deselect();
        ShowPanel(false);
        return true;
    }

    /// <summary>
    /// Goes over the bus instead of calling OnClose, so that other listeners drop the selection
    /// too. This frame closes through its own pick listener, which treats RoleID -1 as a
    /// deselection.
    /// </summary>
    private static void Deselect() =>
        TGameMessage.Broadcast(GameEventType.RolePickEvent, new tagRolePickEvent { eType = EWorldPickType.EWPT_LClick, RoleID = -1 });

    public override void Update()
    {
        if (m_dwCurShowRoleID == -1) return;
        if (RoleMgr.Instance.FindRole(m_dwCurShowRoleID, false, false) is Player p) UpdataRoleData(p);
        else Deselect(); // the target left the view: deselect everywhere
    }

    // ---------------------------------------------------------------- opening and closing

    private void OnRolePickEventMobilePlus(tagRolePickEvent e)
    {
        OnRolePickEvent(e);
        // Runs after the pick is handled, because the button choice depends on the ids OnOpen has
        // just stored; after a deselection it returns at once.
        UpdateExtendContent();
    }

    public void OnRolePickEvent(tagRolePickEvent e)
    {
        if (e.RoleID == -1) { OnClose(); return; }
        OnOpen(e.RoleID);
        // Also reached when the picked player is already shown, since OnOpen's early return ends
        // only OnOpen. An alt pick can therefore ask for the player state again.
        if (e.bUseAlt && SubUtil.isUserId(e.RoleID))
            TGameMessage.Broadcast(GameEventType.DispPlayerState, new tagDispPlayerState { dwRoleID = e.RoleID });
    }

    public void OnOpen(int id)
    {
        // Picking the shown player again leaves the panel as it is, open or closed.
        if (id == m_dwCurShowRoleID) return;
        // Checked before OnClose, so a pick that is no player, or one whose attributes have not
        // arrived, leaves the current portrait untouched.
        if (RoleMgr.Instance.FindRole(id, false, false) is not Player p || !p.IsAttributeInited()) return;
        OnClose();
        if (EngineObject.IsAlive(m_pWnd)) m_pWnd.SetActive(true);
        m_pHead?.SetRoleIcon3D(p);
        // Must come before the id is stored: OnClose has just set it to -1, and UpdataRoleData
        // writes the name only while the player's id differs from the stored one. With the two
        // steps swapped, the previous player's name would stay.
        UpdataRoleData(p);
        m_dwCurShowRoleID = id;
        m_dwSeriaID = p.SerializeID;
    }

    public void OnClose()
    {
        m_dwCurShowRoleID = -1;
        m_dwSeriaID = -1;
        ShowPanel(false);
        if (EngineObject.IsAlive(m_pWnd)) m_pWnd.SetActive(false);
    }

    /// <summary>Writes the role's data, each widget only when its value changed.</summary>
    public void UpdataRoleData(Player p)
    {
        // True only for the call from OnOpen. Calls from Update pass the shown player and skip the
        // name; later name changes come through OnGetRoleName.
        if (p.ID != m_dwCurShowRoleID && m_pStName is not null) m_pStName.Text = ChatMarkup.EscapePlayerText(p.RoleName);
        int level = p.GetRoleLevel();
        if (level != m_nLastLevel)
        {
            m_nLastLevel = level;
            if (m_pStLevel is not null) m_pStLevel.Text = level.ToString(CultureInfo.InvariantCulture);
            LevelWrites++;
        }
        // A change of the maximum alone counts too, because it moves the filled share of the bar.
        if (p.MaxHP != m_nLastMaxHp || p.HP != m_nLastHp)
        {
            m_nLastMaxHp = p.MaxHP;
            m_nLastHp = p.HP;
            // A maximum of zero gives an empty bar and avoids the division.
            if (m_pProHp is not null) m_pProHp.Value = p.MaxHP > 0 ? (float)(p.HP / p.MaxHP) : 0;
            LifeWrites++;
        }
    }

    private void OnGetRoleName(tagRoleGetNameEvent e)
    {
        // The -1 check keeps an event carrying -1 from matching while nobody is shown.
        if (e.SerializeID == m_dwSeriaID && m_dwSeriaID != -1 && m_pStName is not null) m_pStName.Text = ChatMarkup.EscapePlayerText(e.RoleName);
    }

    private void OnUpdataAvatarEvent(tagUpdataAvatarEvent e)
    {
        if (e.RoleID == m_dwCurShowRoleID && m_dwCurShowRoleID != -1 && RoleMgr.Instance.FindRole(e.RoleID, false, false) is { } r && r.IsAttributeInited())
            m_pHead?.SetRoleIcon3D(r);
        // Outside the check above, so an avatar event of any role, the local player included,
        // renews the button choice while a portrait is open.
        UpdateExtendContent();
    }

    private void OnUpdataAvatarDisplaySetEvent(tagUpdataAvatarDisplaySetEvent e)
    {
        if (e.RoleID == m_dwCurShowRoleID && m_dwCurShowRoleID != -1 && RoleMgr.Instance.FindRole(e.RoleID, false, false) is Player p)
            m_pHead?.UpdataDisplaySet(p.m_pAvatarNode);
    }

    // ---------------------------------------------------------------- the panel

    private bool PanelShown => m_pExtendContainer is not null && m_pExtendContainer.GameObject.ActiveSelf;

    private void ShowPanel(bool show)
    {
        if (m_pExtendContainer is not null) m_pExtendContainer.GameObject.SetActive(show);
    }

    public void OnExtendBtnClick()
    {
        bool open = !PanelShown;
        ShowPanel(open);
        if (open) UpdateExtendContent();
    }

    /// <summary>
    /// False as well when there is no local player.
    /// </summary>
    private bool ShownIsLocal => RoleMgr.Instance.LocalPlayer is { } lp && lp.ID == m_dwCurShowRoleID;

    private static bool CanInviteTeam(int shownId)
    {
        var team = WorldPorts.Get<IParty>();
        // Without teammates anyone may be invited, and the leader check is not reached. With
        // teammates, the local player must lead, the team must have room and the shown player must
        // not belong to it already.
        return team.TeammateCount() == 0 || (HudServices.IsLeader() && !HudServices.IsTeamFull() && !team.IsTeammate(shownId));
    }

    /// <summary>Which panel buttons the shown player gets, from the local player's lists, party and guild.</summary>
    public void UpdateExtendContent()
    {
        if (m_dwCurShowRoleID == -1) return;
        SetShown("AddFriendBtn", !HudServices.HasFriend(m_dwSeriaID));
        SetShown("AddShieldBtn", !HudServices.HasBlack(m_dwSeriaID));
        // No party or guild actions on oneself: these are evaluated for the local player too, hidden,
        // so a button shown for the last player never stays on one's own portrait.
        bool other = !ShownIsLocal;
        SetShown("InviteTeamBtn", other && CanInviteTeam(m_dwCurShowRoleID));
        SetShown("JoinTeamBtn", other && WorldPorts.Get<IParty>().TeammateCount() == 0);
        SetShown("InviteGuildBtn", other && HudServices.CanGuildJoinRequest(m_dwCurShowRoleID));
        SetShown("GuildMagicBtn", other && HudServices.CanTeachGuildMagic(m_dwCurShowRoleID));
        SetShown("PrivateTalkBtn", true);
        SetShown("TradeBtn", true);
        // Closes the gaps that hidden buttons leave in the grid.
        m_pExtendContainer?.Reposition();
    }

    private void SetShown(string name, bool shown)
    {
        // Compares the button's own flag, so the choice can be prepared while the panel around it
        // is hidden.
        if (m_panelButtons.TryGetValue(name, out var b) && b.GameObject.ActiveSelf != shown) b.GameObject.SetActive(shown);
    }

    public void OnMenuBtnClick(GameObject sender)
    {
        ShowPanel(false);
        switch (sender.Name)
        {
            case "PrivateTalkBtn": Act(ETargetRoleMenuItem.PrivateChat); break;
            case "AddFriendBtn": Act(ETargetRoleMenuItem.Friend); break;
            case "AddShieldBtn": Act(ETargetRoleMenuItem.AddToBlackList); break;
            case "TradeBtn": Act(ETargetRoleMenuItem.Trade); break;
            case "InviteTeamBtn": Act(ETargetRoleMenuItem.TeamInvite); break;
            case "JoinTeamBtn": Act(ETargetRoleMenuItem.TeamApply); break;
            case "InviteGuildBtn": Act(ETargetRoleMenuItem.FactionInvite); break;
            case "GuildMagicBtn": Act(ETargetRoleMenuItem.TeachGuildMagic); break;
        }
    }

    /// <summary>What an action of the panel or the menu does to the shown player.</summary>
    private void Act(ETargetRoleMenuItem item)
    {
        switch (item)
        {
            case ETargetRoleMenuItem.PrivateChat:
                TGameMessage.Broadcast(GameEventType.ChatEvent_Private, new tagPrivateChatEvent
                {
                    RoleID = m_dwCurShowRoleID, RoleName = RoleMgr.Instance.FindRole(m_dwCurShowRoleID, false, false)?.RoleName ?? m_pStName?.Text ?? "",
                });
                break;
            case ETargetRoleMenuItem.Friend:
                TGameMessage.Broadcast(GameEventType.SocialEvent_AddFriend, new tagAddFriendEvent { roleID = m_dwSeriaID });
                break;
            case ETargetRoleMenuItem.AddToBlackList:
                TGameMessage.Broadcast(GameEventType.SocialEvent_AddBlack, new tagAddBlackEvent { roleID = m_dwSeriaID });
                break;
            case ETargetRoleMenuItem.Trade:
                TGameMessage.Broadcast(GameEventType.TargetEvent_ReqTrade, new tagFollowRoleEvent { TargetRoleID = m_dwCurShowRoleID });
                break;
            case ETargetRoleMenuItem.TeamInvite:
                HudServices.InviteJoinTeam(m_dwSeriaID);
                break;
            case ETargetRoleMenuItem.TeamApply:
                TGameMessage.Broadcast(GameEventType.TeamEvent_ApplyJoin, new tagApplyJoinTeamEvent { RoleID = m_dwSeriaID });
                break;
            case ETargetRoleMenuItem.FactionInvite:
                HudServices.SendGuildJoinReq(m_dwCurShowRoleID);
                break;
            case ETargetRoleMenuItem.TeachGuildMagic:
                HudServices.SendTeachGuildMagic(m_dwCurShowRoleID);
                break;
            case ETargetRoleMenuItem.PlayerInfo:
                TGameMessage.Broadcast(GameEventType.DispPlayerState, new tagDispPlayerState { dwRoleID = m_dwCurShowRoleID });
                break;
        }
    }

    /// <summary>"Rolestate_Btn": closes the remote character window when it shows, else asks for it.</summary>
    public void OnViewRoleClick()
    {
        var character = GameFrameMgr.Instance.GetFrame(GameFrameType.TargetCharacterFrame);
        // Makes the button a toggle.
        if (character is not null && character.IsVisible()) character.EscCancel();
        else TGameMessage.Broadcast(GameEventType.DispPlayerState, new tagDispPlayerState { dwRoleID = m_dwCurShowRoleID });
        ShowPanel(false);
    }

    public void OnCloseBtnClick() => EscCancel();

    // ---------------------------------------------------------------- the pop-up menu

    /// <summary>Opens the menu at the point where the pointer last hit.</summary>
    public void OnMenuClick()
    {
        // Refilled at each opening, since party and guild conditions may have changed since the
        // last one.
        UpdataMenuItem();
        if (m_pLbMenu is null) return;
        m_pLbMenu.Close();
        m_pLbMenu.OpenAt(UICamera.LastHitPosition);
    }

    public void UpdataMenuItem()
    {
        // Comes before the null check, so no row from an earlier fill stays valid.
        Array.Fill(m_nCurMenuIndex, -1);
        if (m_pLbMenu is null) return;
        m_pLbMenu.Clear();
        Add(ETargetRoleMenuItem.PrivateChat);
        Add(ETargetRoleMenuItem.Friend);
        Add(ETargetRoleMenuItem.Trade);
        // On one's own portrait with both guild checks false, the rows are PrivateChat 0, Friend
        // 1, Trade 2, PlayerInfo 3 and AddToBlackList 4. The table then holds 3 at position 6 and
        // 4 at position 7, and choosing row 3 leads to PlayerInfo.
        if (!ShownIsLocal)
        {
            if (CanInviteTeam(m_dwCurShowRoleID)) Add(ETargetRoleMenuItem.TeamInvite);
            if (WorldPorts.Get<IParty>().TeammateCount() == 0) Add(ETargetRoleMenuItem.TeamApply);
        }
        if (HudServices.CanGuildJoinRequest(m_dwCurShowRoleID)) Add(ETargetRoleMenuItem.FactionInvite);
        if (HudServices.CanTeachGuildMagic(m_dwCurShowRoleID)) Add(ETargetRoleMenuItem.TeachGuildMagic);
        Add(ETargetRoleMenuItem.PlayerInfo);
        Add(ETargetRoleMenuItem.AddToBlackList);
    }

    private void Add(ETargetRoleMenuItem item)
    {
        // The count before adding is the new row's position. It is stored both as the row's data
        // and in the table, which is how a click finds its item. UpdataMenuItem has already ruled
        // out a null list.
        int index = m_pLbMenu!.Items.Count;
        // The enum number is part of the text key, TeamInvite giving TargetMenu_4, so renumbering
        // the enum would change the captions.
        m_pLbMenu.AddItem(StringTable.Instance[string.Format(CultureInfo.InvariantCulture, "TargetMenu_{0}", (int)item)], index);
        m_nCurMenuIndex[(int)item] = index;
    }

    public void OnMenuItemClick()
    {
        // Ends here when the list is missing or the selection carries no row number.
        if (m_pLbMenu?.Data is not int index) return;
        m_pLbMenu.Close();
        for (int i = 0; i < m_nCurMenuIndex.Length; i++)
            if (m_nCurMenuIndex[i] == index && index >= 0)
            {
                Act((ETargetRoleMenuItem)i);
                return;
            }
    }
}
