using System.Globalization;
using Client.Common;
using Client.Common.Extensions;
using Client.Data;
using Client.Message;
using Client.Net;
using Client.Platform;
using Client.UI;
using Engine.Scene;
using Engine.UI;

namespace Client.Hud;

using Client.Frames;

/// <summary>
/// The server's rankings: players, guilds and six dungeon rankings, one tab each. A tab asks the
/// server for its ranking with a click command and the answer fills a list; answers are kept while
/// the window lives and drawn whenever they arrive. Names of players and guilds the client does not
/// know yet stay empty until the name caches deliver them. Double-clicking a player opens the
/// character view, a guild the guild-information window.
/// </summary>
public sealed class RankingFrame : GameFrame
{
    public const string LayoutName = "RankingWnd_Container";
    public const string MenuLayout = "SystemExpand_Container";
    /// <summary>Within this many ms of the last request, asking again for the kind on display redraws it from memory.</summary>
    public const int RequestInterval = 500;
    public const int KindUsers = 0;
    public const int KindGuilds = 1;

    /// <summary>The tabs and the kinds they ask for.</summary>
    public static readonly (string Tab, int Kind)[] Tabs =
    [
        ("role_Checkbox", 0), ("guild_Checkbox", 1), ("rank_Checkbox_1", 3), ("rank_Checkbox_2", 4),
        ("rank_Checkbox_3", 5), ("rank_Checkbox_4", 8), ("rank_Checkbox_5", 6), ("rank_Checkbox_6", 7),
    ];

    public int m_kind = 3;
    public int m_TimeGetTime;
    public List<tagAgeRankData> m_UserArray = new();
    public List<tagGuildRankData> m_GuildArray = new();
    public List<tagInstanceRankData> m_InstanceArray1 = new(), m_InstanceArray2 = new(), m_InstanceArray3 = new(),
        m_InstanceArray4 = new(), m_InstanceArray5 = new(), m_InstanceArray6 = new();
    /// <summary>
    /// Every name label that waits for a role's name, by serial id. A role can stand in several rows
    /// (the leader of two guilds), so each id keeps all its labels and each is filled.
    /// </summary>
    public readonly Dictionary<int, List<UILabel>> m_delayNameRows = new();
    /// <summary>The same for guild names, by guild id.</summary>
    public readonly Dictionary<int, List<UILabel>> m_delayGuildRows = new();
    public int m_RoleSeriID;
    public int m_GuildSeriID;

    private GameObject? m_pWnd;
    private RankList m_pInstanceList, m_pAgeList, m_pGuildList;
    private readonly Dictionary<string, UIToggle> m_tabs = new(StringComparer.Ordinal);
    private UIButton? m_pCloseBtn, m_pUpdateBtn;
    private GameObject? m_pRoleMenuWnd, m_pGuildMenuWnd;
    private UIPopupList? m_pRoleMenu, m_pGuildMenu;

    /// <summary>A list of the window: its background (shown while it is the list on display), grid and row template.</summary>
    private struct RankList
    {
        public GameObject? Background;
        public UIGrid? Grid;
        public GameObject? Template;
    }

    private static SocketInstance Socket => SocketInstance.Instance;

    /// <summary>What the chat window's rank button does: shows the rankings window, creating it first when needed.</summary>
    public static RankingFrame? OpenRankings()
    {
        var mgr = GameFrameMgr.Instance;
        var frame = (mgr.GetFrame(GameFrameType.RankingFrame) ?? mgr.CreateFrame(GameFrameType.RankingFrame)) as RankingFrame;
        frame?.ShowWnd(true);
        return frame;
    }

    public override void Initialize()
    {
        ReloadUI();
        TNetMessage.AddListener<tagNS_InstancRanking>(ServerMessage.SM_RNDKINSTANCE, OnNS_InstancRanking);
        TNetMessage.AddListener<tagNS_UserRanking>(ServerMessage.SM_RNDKUSERS, OnNS_UserRanking);
        TNetMessage.AddListener<tagNS_GuildRanking>(ServerMessage.SM_RNDKGUILD, OnNS_GuildRanking);
        TGameMessage.AddListener<tagRoleGetNameEvent>(GameEventType.RoleName_Get, OnRoleGetName);
        TGameMessage.AddListener<tagGuildNameGetEvent>(GameEventType.GuildEvent_NameGet, OnGuildNameGet);
    }

    public void ReloadUI()
    {
        m_pWnd = FrameRoot.InstantiateLayout(LayoutName);
        if (m_pWnd is null) return;
        CollectComponents(m_pWnd.Transform, false);
        AddToWndList(m_pWnd, Require<UIPanel>("memberScroll_View"), Require<UIPanel>("ageScroll_View"),
            Require<UIPanel>("guildScroll_View"), Require<UIPanel>("ScrollPanel"));
        m_pInstanceList = FindList("memberListshowBg_Sprite", "memberList_Grid", "memberlistrow_Sprite");
        m_pAgeList = FindList("ageListshowBg_Sprite", "ageList_Grid", "agelistrow_Sprite");
        m_pGuildList = FindList("guildListshowBg_Sprite", "guildList_Grid", "guildlistrow_Sprite");
        foreach (var (tab, _) in Tabs)
            if (Require<UIToggle>(tab) is { } t) m_tabs[tab] = t;
        m_pCloseBtn = Require<UIButton>("Close_Button");
        m_pUpdateBtn = Require<UIButton>("update_Button");
        // Before the tabs are bound: choosing the first dungeon tab here sends nothing.
        if (m_tabs.TryGetValue("rank_Checkbox_1", out var firstTab)) firstTab.Value = true;

        (m_pRoleMenuWnd, m_pRoleMenu) = BuildMenu("RankingRoleMenu", "RankMenu_0");
        (m_pGuildMenuWnd, m_pGuildMenu) = BuildMenu("RankingGuildMenu", "RankMenu_5");
        if (m_pRoleMenu is not null) m_pRoleMenu.SelectionChanged += OnRoleMenuChange;
        if (m_pGuildMenu is not null) m_pGuildMenu.SelectionChanged += OnGuildMenuChange;
        if (m_pCloseBtn is not null) m_pCloseBtn.Clicked += b => OnCloseClick(b.GameObject);
        if (m_pUpdateBtn is not null) m_pUpdateBtn.Clicked += b => OnUpdateClick(b.GameObject);
        foreach (var (tab, kind) in Tabs)
            if (m_tabs.TryGetValue(tab, out var t)) t.Changed += x => OnKindChange(x, kind);
        m_pWnd.SetActive(false);
    }

    private RankList FindList(string background, string grid, string template)
    {
        var list = new RankList { Background = Require<GameObject>(background), Grid = Require<UIGrid>(grid), Template = Require<GameObject>(template) };
        if (list.Template is not null)
        {
            FrameRoot.AddToUIRoot(list.Template);
            list.Template.SetActive(false);
        }
        return list;
    }

    private static (GameObject?, UIPopupList?) BuildMenu(string name, string entryKey)
    {
        var wnd = FrameRoot.InstantiateLayout(MenuLayout);
        if (wnd is null) return (null, null);
        wnd.Name = name;
        var menu = wnd.GetComponentInChildren<UIPopupList>(true);
        if (menu is null)
        {
            DataHost.WriteLog(string.Format("{0} has no popup list", MenuLayout));
            return (wnd, null);
        }
        menu.OpenOnClick = false;
        menu.Clear();
        menu.AddItem(StringTable.Instance[entryKey], 0);
        return (wnd, menu);
    }

    public override void ShowWnd(bool visible)
    {
        if (EngineObject.IsAlive(m_pWnd))
        {
            base.ShowWnd(visible);
            m_pWnd.SetActive(visible);
        }
        SendInstanceNetData(m_kind);
    }

    /// <summary>Asks the server for a ranking, or redraws the kind on display from memory when it was asked for less than 500 ms ago.</summary>
    public void SendInstanceNetData(int aKind)
    {
        int now = Tools.RunTicks;
        if (unchecked(now - m_TimeGetTime) < RequestInterval && aKind == m_kind)
        {
            if (aKind == KindGuilds) RefreshGuildList();
            else if (aKind == KindUsers) RefreshAgeList();
            else RefreshList(aKind);
            return;
        }
        Socket.SendSerialize(new tagNC_Click { Window = WindowClass.WINDOW_RANK, Key = 0, ClickedId = aKind });
        m_TimeGetTime = now;
    }

    public override bool EscCancel()
    {
        if (!IsVisible()) return false;
        m_pWnd!.SetActive(false);
        GameFrameMgr.Instance.AddToDestroyList(this);
        return true;
    }

    public override bool IsVisible() => EngineObject.IsAlive(m_pWnd) && m_pWnd.ActiveSelf;

    public override void Destroy()
    {
        base.Destroy();
        Destroy(m_pWnd);
        m_pWnd = null;
        // The row templates were moved out of the layout, under the UI root.
        Destroy(m_pInstanceList.Template);
        Destroy(m_pAgeList.Template);
        Destroy(m_pGuildList.Template);
        Destroy(m_pRoleMenuWnd);
        Destroy(m_pGuildMenuWnd);
        m_pRoleMenuWnd = m_pGuildMenuWnd = null;
        TNetMessage.RemoveThisAllListener(this);
        TGameMessage.RemoveThisAllListener(this);
    }

    // ---------------------------------------------------------------- handlers

    public void OnKindChange(UIToggle tab, int kind)
    {
        if (tab.Value) SendInstanceNetData(kind);
    }

    public void OnUpdateClick(GameObject? sender) => SendInstanceNetData(m_kind);

    public void OnCloseClick(GameObject? sender) => GameFrameMgr.Instance.AddToDestroyList(this);

    public void OnNS_UserRanking(tagNS_UserRanking msg)
    {
        m_UserArray = msg.DataList ?? new();
        RefreshAgeList();
    }

    public void OnNS_GuildRanking(tagNS_GuildRanking msg)
    {
        m_GuildArray = msg.DataList ?? new();
        RefreshGuildList();
    }

    public void OnNS_InstancRanking(tagNS_InstancRanking msg)
    {
        if (!SetInstanceList(msg.Type, msg.DataList ?? new())) return;
        RefreshList(msg.Type);
    }

    public void OnRoleGetName(tagRoleGetNameEvent e) => FillWaiting(m_delayNameRows, e.SerializeID, e.RoleName);

    public void OnGuildNameGet(tagGuildNameGetEvent e) => FillWaiting(m_delayGuildRows, e.SerialID, e.Name);

    private static void FillWaiting(Dictionary<int, List<UILabel>> waiting, int id, string? name)
    {
        if (!waiting.Remove(id, out var labels)) return;
        string text = ChatMarkup.EscapePlayerText(name);
        foreach (var label in labels)
            if (EngineObject.IsAlive(label)) label.Text = text;
    }

    /// <summary>A player row (player or dungeon list): opens that player's character view once the row's name has arrived.</summary>
    public void OnMemberDoubleClick(GameObject? sender)
    {
        if (RowId(sender) is int id) OpenPlayer(id);
    }

    /// <summary>A guild row: opens the guild-information window and asks for the guild once the row's name has arrived.</summary>
    public void OnRowDoubleClick(GameObject? sender)
    {
        if (RowId(sender) is int id) OpenGuild(id);
    }

    /// <summary>Press on a player row: the right button opens the row menu, the left button's release acts as a double-click.</summary>
    public void OnMemberItemClick(GameObject? sender, bool isPressed)
    {
        if (RowId(sender) is not int id || m_delayNameRows.ContainsKey(id)) return;
        if (isPressed && UICamera.GetButtonDown(1))
        {
            m_RoleSeriID = id;
            OpenMenu(m_pRoleMenu);
        }
        else if (!isPressed && UICamera.GetButtonUp(0)) OpenPlayer(id);
    }

    /// <summary>Press on a guild row, as <see cref="OnMemberItemClick"/> with the guild menu.</summary>
    public void OnRowItemClick(GameObject? sender, bool isPressed)
    {
        if (RowId(sender) is not int id || m_delayGuildRows.ContainsKey(id)) return;
        if (isPressed && UICamera.GetButtonDown(1))
        {
            m_GuildSeriID = id;
            OpenMenu(m_pGuildMenu);
        }
        else if (!isPressed && UICamera.GetButtonUp(0)) OpenGuild(id);
    }

    public void OnRoleMenuChange(UIPopupList menu)
    {
        menu.Close();
        if (menu.Data is 0) OpenPlayer(m_RoleSeriID);
    }

    public void OnGuildMenuChange(UIPopupList menu)
    {
        menu.Close();
        if (menu.Data is 0) OpenGuild(m_GuildSeriID);
    }

    private static void OpenMenu(UIPopupList? menu)
    {
        // At the point where the pointer hit the row.
        menu?.OpenAt(UICamera.LastHitPosition);
    }

    // The guard is per row: only the row whose own name is still awaited stays closed.
    private void OpenPlayer(int serialId)
    {
        if (m_delayNameRows.ContainsKey(serialId)) return;
        TGameMessage.Broadcast(GameEventType.DispPlayerState, new tagDispPlayerState { dwSerializeID = serialId });
    }

    private void OpenGuild(int guildId)
    {
        if (m_delayGuildRows.ContainsKey(guildId)) return;
        var mgr = GameFrameMgr.Instance;
        var info = mgr.GetFrame(GameFrameType.GuildInfoFrame) ?? mgr.CreateFrame(GameFrameType.GuildInfoFrame, this);
        info?.ShowWnd(true);
        Socket.SendSerialize(new tagNC_Click { Window = WindowClass.WINDOW_REMOTEGUILD, Key = 0, ClickedId = guildId });
    }

    private static int? RowId(GameObject? row) =>
        row is not null && row.GetComponent<UIEventListener>()?.Parameter is int id ? id : null;

    // ---------------------------------------------------------------- lists

    private List<tagInstanceRankData>? InstanceList(int type) => type switch
    {
        3 => m_InstanceArray1,
        4 => m_InstanceArray2,
        5 => m_InstanceArray3,
        8 => m_InstanceArray4,
        6 => m_InstanceArray5,
        7 => m_InstanceArray6,
        _ => null,
    };

    private bool SetInstanceList(int type, List<tagInstanceRankData> list)
    {
        switch (type)
        {
            case 3: m_InstanceArray1 = list; return true;
            case 4: m_InstanceArray2 = list; return true;
            case 5: m_InstanceArray3 = list; return true;
            case 8: m_InstanceArray4 = list; return true;
            case 6: m_InstanceArray5 = list; return true;
            case 7: m_InstanceArray6 = list; return true;
            default: return false;
        }
    }

    /// <summary>Draws the player ranking.</summary>
    public void RefreshAgeList()
    {
        var grid = BeginList(m_pAgeList, KindUsers);
        if (grid is null) return;
        var powers = PowerData.Instance;
        foreach (var r in m_UserArray)
        {
            var row = AddRow(m_pAgeList, grid, r.RoleID, OnMemberDoubleClick);
            SetLabel(row, "index_Label", Number(r.Index + 1));
            SetRoleName(row, "name_Label", r.RoleID);
            SetLabel(row, "roleLevel_Label", Number(r.Level));
            SetLabel(row, "age_Label", (r.Age / 100m).ToString("N2", CultureInfo.InvariantCulture));
            SetLabel(row, "powerLevel_Label", powers.FindDataByIndex(r.Power)?.name ?? StringTable.Instance["NoPowerName"]);
        }
        grid.Reposition();
    }

    /// <summary>Draws the guild ranking.</summary>
    public void RefreshGuildList()
    {
        var grid = BeginList(m_pGuildList, KindGuilds);
        if (grid is null) return;
        for (int i = 0; i < m_GuildArray.Count; i++)
        {
            var r = m_GuildArray[i];
            var row = AddRow(m_pGuildList, grid, r.GuildID, OnRowDoubleClick);
            SetLabel(row, "index_Label", Number(i + 1));
            SetGuildName(row, "name_Label", r.GuildID);
            SetLabel(row, "level_Label", Number(r.Level + 1));
            SetRoleName(row, "sysop_Label", r.Sysop);
            SetLabel(row, "count_Label", Number(r.Count));
        }
        grid.Reposition();
    }

    /// <summary>Draws the dungeon ranking of a kind (3 to 8).</summary>
    public void RefreshList(int Type)
    {
        var records = InstanceList(Type);
        if (records is null) return;
        var grid = BeginList(m_pInstanceList, Type);
        if (grid is null) return;
        foreach (var r in records)
        {
            var row = AddRow(m_pInstanceList, grid, r.RoleID, OnMemberDoubleClick);
            SetLabel(row, "index_Label", Number(r.Index + 1));
            SetRoleName(row, "name_Label", r.RoleID);
            SetLabel(row, "instanceLevel_Label", Number(r.Level));
            SetLabel(row, "completeTime_Label", FormatRunTime(r.UseTick));
            SetLabel(row, "putuptime_Label", Tools.ParseDateTime(r.CreateDate).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        }
        grid.Reposition();
    }

    /// <summary>A run's duration as minutes and two-digit seconds: 60.5 s reads 1:00, 125 s reads 2:05.</summary>
    public static string FormatRunTime(int useTick)
    {
        int seconds = Math.Max(0, useTick) / 1000;
        return string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", seconds / 60, seconds % 60);
    }

    private UIGrid? BeginList(RankList chosen, int kind)
    {
        m_delayNameRows.Clear();
        m_delayGuildRows.Clear();
        foreach (var l in new[] { m_pInstanceList, m_pAgeList, m_pGuildList })
            if (EngineObject.IsAlive(l.Background)) l.Background.SetActive(ReferenceEquals(l.Background, chosen.Background));
        m_kind = kind;
        if (!EngineObject.IsAlive(chosen.Grid) || !EngineObject.IsAlive(chosen.Template)) return null;
        chosen.Grid.Clear();
        return chosen.Grid;
    }

    private static GameObject AddRow(RankList list, UIGrid grid, int id, UIEventListener.VoidDelegate onDoubleClick)
    {
        var row = UITree.CloneTemplate(list.Template!, grid.Transform);
        var listener = UIEventListener.Get(row);
        listener.Parameter = id;
        listener.DoubleClick = onDoubleClick;
        return row;
    }

    private static void SetLabel(GameObject row, string name, string text)
    {
        var label = row.GetComponentInChildren<UILabel>(name);
        if (label is not null) label.Text = text;
    }

    private void SetRoleName(GameObject row, string name, int serialId) =>
        SetName(row, name, serialId, PlayerNameTab.Instance.FindBySerialID(serialId), m_delayNameRows);

    private void SetGuildName(GameObject row, string name, int guildId) =>
        SetName(row, name, guildId, WorldPorts.Get<IGuildRelations>().GuildName(guildId), m_delayGuildRows);

    // A name the cache lacks leaves the label empty, waiting under its id (id 0 names no one and waits for nothing).
    private static void SetName(GameObject row, string labelName, int id, string name, Dictionary<int, List<UILabel>> waiting)
    {
        var label = row.GetComponentInChildren<UILabel>(labelName);
        if (label is null) return;
        label.Text = ChatMarkup.EscapePlayerText(name);
        if (name.Length > 0 || id == 0) return;
        if (!waiting.TryGetValue(id, out var labels)) waiting[id] = labels = new List<UILabel>();
        labels.Add(label);
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
