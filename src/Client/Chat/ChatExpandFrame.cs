/*
 * Collects chat lines and draws them as rows in a scrolling table. PushChat is the way in: it
 * parses the sender out of the line, caches the line and adds a row if the current tab shows its
 * channel; ShowTab clears the table and builds it again from the caches. The rows are copies of
 * hidden templates that Initialize loads; without the window's layout the widget fields stay null,
 * which the methods check for. While the reader is in the middle of the history, PushChat puts off
 * laying out the table, and OnScrollBar catches up later.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Client.Data;
using Client.Frames;
using Client.Message;
using Client.Roles;
using Client.Tooltip;
using Client.UI;
using Engine.Scene;
using Engine.UI;

namespace Client.Chat;

/// <summary>
/// The large chat window the chat box opens: every line the chat box shows, kept in two bounded
/// caches and drawn as rows filtered by a channel tab, the private partners, and an input of its own
/// that sends on the shown tab's channel.
/// </summary>
public sealed partial class ChatExpandFrame : GameFrame
{
    public const string LayoutName = "ChatExpendWnd_Container", LeftRow = "Chat_Left_Sprite", RightRow = "Chat_Right_Sprite", PartnerRow = "chatpvtrow_Sprite";
    public const int MAX_CAHCEROW = 500, MAX_CAHCEPRVROW = 200, MaxRows = 150;
    /// <summary>Private partners kept; the names come from other players' lines and must not grow without bound.</summary>
    public const int MaxPartners = 50;

    public readonly List<tagChatCache> m_vecCache = new();
    /// <summary>
    /// Private lines are held here as well as in m_vecCache, so 500 newer lines of other channels
    /// can push them out there while the private tab still has them.
    /// </summary>
    public readonly List<tagChatCache> m_vecPrivateCache = new();
    public ESendChatChannel m_curShowChannel = ESendChatChannel.General;
    public ESendChatChannel m_curSendChannel = ESendChatChannel.Current;
    /// <summary>
    /// Newest partner first, each name once.
    /// </summary>
    public readonly List<string> m_pvtList = new();
    public string m_strLastName = "";
    public string m_strMenuName = "";
    public uint m_DispRoleNameCRC;
    /// <summary>The role-menu entry waiting for the id of the name whose CRC is <see cref="m_DispRoleNameCRC"/>.</summary>
    public int m_PendingMenuEntry;
    public GameObject? m_NeedShowItem;
    public ChatFrame? m_ChatFrame;
    /// <summary>
    /// Set when a row was added but the table not laid out again, because the reader was between
    /// the ends of the list.
    /// </summary>
    public bool NeedScrollUpdate;
    private bool m_FullTold;

    /// <summary>
    /// "[url=ks42]Bob[/url]" gives "42" and "Bob".
    /// </summary>
    private static readonly Regex s_PlayerLink = new(@"\[url=ks([^\]]+)\]([^\[]+)\[/url\]", RegexOptions.CultureInvariant);
    /// <summary>
    /// A tag, then the name up to a double quote: [a2fcd3]Bob" gives Bob. The arrow pattern below
    /// does the same with "&gt;" as the end.
    /// </summary>
    private static readonly Regex s_PvtQuoted = new("\\[[^\\]]+\\]([^\\[]+)\"", RegexOptions.CultureInvariant);
    private static readonly Regex s_PvtArrow = new(@"\[[^\]]+\]([^\[]+)>", RegexOptions.CultureInvariant);
    /// <summary>
    /// Tied to the start of the line: [e39055]Bob&gt;&gt; gives Bob.
    /// </summary>
    private static readonly Regex s_Team = new(@"^\[[^\]]+\]([^\]]+)>>", RegexOptions.CultureInvariant);

    private static readonly (string Toggle, ESendChatChannel Channel)[] Tabs =
    [
        ("currentBtn_Checkbox", ESendChatChannel.Current), ("worldBtn_Checkbox", ESendChatChannel.World),
        ("pvtBtn_Checkbox", ESendChatChannel.Pvt), ("guildBtn_Checkbox", ESendChatChannel.Guild),
        ("troopBtn_Checkbox", ESendChatChannel.Team), ("castTalkBtn_Checkbox", ESendChatChannel.Cast),
        ("systemBtn_Checkbox", ESendChatChannel.System), ("generalBtn_Checkbox", ESendChatChannel.General),
    ];

    private GameObject? m_pWnd, m_pLeftTemplate, m_pRightTemplate, m_pPartnerTemplate, m_pRoleMenuWnd;
    private UIRichChatInput? m_pInput;
    private UITable? m_pTable;
    private UIGrid? m_pPvtGrid;
    private UIScrollBar? m_pScrollBar;
    private UIButton? m_pChannelButton;
    private UIPopupList? m_pChannelMenu, m_pRoleMenu;

    public static ChatExpandFrame? Current => GameFrameMgr.Instance.GetFrame(GameFrameType.ChatExpandFrame) as ChatExpandFrame;

    /// <summary>The rows shown, oldest first (their content labels' text).</summary>
    public IReadOnlyList<string> Rows
    {
        get
        {
            var rows = new List<string>();
            if (m_pTable is null) return rows;
            var t = m_pTable.Transform;
            for (int i = 0; i < t.ChildCount; i++)
                if (t.GetChild(i).FindDeep("Content")?.GameObject.GetComponent<UILabel>() is { } l) rows.Add(l.Text);
            return rows;
        }
    }

    public int RowCount => m_pTable?.Transform.ChildCount ?? 0;
    public UIRichChatInput? Input => m_pInput;
    public UIScrollBar? ScrollBar => m_pScrollBar;

    public override void Initialize()
    {
        m_pWnd = FrameRoot.InstantiateLayout(LayoutName);
        if (m_pWnd is null) return;
        CollectComponents(m_pWnd.Transform, true);
        var main = AddToWndList(m_pWnd, Require<UIPanel>("ScrollView"), Require<UIPanel>("PvtScrollView"));
        if (main is not null) UIEventListener.Get(main.GameObject).Hover += (_, over) => { if (over) TooltipFrame.HideTip(); };

        if (Require<UIButton>("Close_Button") is { } close) close.Clicked += _ => m_pWnd?.SetActive(false);
        Require<UIButton>("saveBtn_Button");
        m_pInput = Require<UIRichChatInput>("chatInput_Input");
        if (m_pInput is not null)
        {
            m_pInput.CharacterLimit = ChatFrame.InputLimit;
            m_pInput.Submitted += _ => OnEnter();
            m_pInput.Changed += i => m_ChatFrame?.NoteFull(i, ref m_FullTold);
            m_pInput.OnUpArrow = () => WalkPartners(up: true);
            m_pInput.OnDownArrow = () => WalkPartners(up: false);
        }
        if (Require<UIButton>("chatEmotion_Button") is { } emo)
            emo.Clicked += _ => TGameMessage.Broadcast(GameEventType.OpenCloseEmotionWnd, new tagOpenEmoWndEvent());
        foreach (var (name, channel) in Tabs)
            if (Require<UIToggle>(name) is { } tab) tab.Changed += t => { if (t.Value) ShowTab(channel); };
        m_pScrollBar = Require<UIScrollBar>("chatScrollBar");
        if (m_pScrollBar is not null) m_pScrollBar.Changed += OnScrollBar;
        m_pTable = Require<UITable>("ChatTable");
        m_pPvtGrid = Require<UIGrid>("PvtChatGrid");
        m_pChannelButton = Require<UIButton>("chatChannel");
        m_pChannelMenu = m_pChannelButton?.GameObject.GetComponentInChildren<UIPopupList>(true);
        if (m_pChannelMenu is not null)
        {
            // OnChannelMenu finds the choice by comparing captions, so these must come from the
            // keys it lists. The handler is added after filling, so nothing raised by the filling
            // reaches it.
            m_pChannelMenu.Clear();
            foreach (var key in (string[])["Chat_Current", "Chat_World", "Chat_Msg", "Chat_Guild", "Chat_Troop"])
                m_pChannelMenu.AddItem(StringTable.Instance[key]);
            m_pChannelMenu.SelectionChanged += OnChannelMenu;
        }

        m_pLeftTemplate = Template(LeftRow);
        m_pRightTemplate = Template(RightRow);
        m_pPartnerTemplate = Template(PartnerRow);
        m_pRoleMenuWnd = FrameRoot.InstantiateLayout(ChatFrame.MenuLayoutName);
        if (m_pRoleMenuWnd is not null)
        {
            m_pRoleMenuWnd.Name = "ChatEXRoleMenu";
            m_pRoleMenu = m_pRoleMenuWnd.GetComponentInChildren<UIPopupList>(true);
            if (m_pRoleMenu is not null)
            {
                m_pRoleMenu.OpenOnClick = false;
                m_pRoleMenu.Clear();
                // The number given as data, 0 to 2, is what OnRoleMenu passes on to
                // ChatRoleMenu.Run.
                for (int i = 0; i < 3; i++) m_pRoleMenu.AddItem(StringTable.Instance["Chat_Menu_" + i.ToString(CultureInfo.InvariantCulture)], i);
                m_pRoleMenu.SelectionChanged += OnRoleMenu;
            }
        }

        TGameMessage.AddListener<tagRoleGetIDEvent>(GameEventType.RoleGetIDEvent, OnRoleGetID);
        SetCurChannel(m_curSendChannel);
        ShowWnd(false);
    }

    /// <summary>
    /// Loads a layout once and keeps it hidden as the pattern that AddChild copies. Null when the
    /// layout is missing, and then no row of that kind is drawn.
    /// </summary>
    private static GameObject? Template(string layout)
    {
        var t = FrameRoot.InstantiateLayout(layout);
        t?.SetActive(false);
        return t;
    }

    public override void Destroy()
    {
        // The role menu and the templates are instantiated separately from the window, so each is
        // destroyed by itself.
        Destroy(m_pWnd);
        Destroy(m_pRoleMenuWnd);
        Destroy(m_pLeftTemplate);
        Destroy(m_pRightTemplate);
        Destroy(m_pPartnerTemplate);
        m_pWnd = m_pRoleMenuWnd = m_pLeftTemplate = m_pRightTemplate = m_pPartnerTemplate = null;
        base.Destroy();
        TGameMessage.RemoveThisAllListener(this);
        TNetMessage.RemoveThisAllListener(this);
    }

    public override bool IsVisible() => m_pWnd is not null && EngineObject.IsAlive(m_pWnd) && m_pWnd.ActiveSelf;

    public override bool EscCancel()
    {
        if (!IsVisible()) return false;
        ShowWnd(false);
        return true;
    }

    public override void ShowWnd(bool visible)
    {
        base.ShowWnd(visible);
        m_pWnd?.SetActive(visible);
        if (!visible) return;
        // The rows are laid out before scrolling, since where the newest one lies depends on the
        // layout.
        m_pTable?.Reposition();
        m_pInput?.Select();
        ScrollToNewest();
    }

    // The view itself is moved: its bar follows only once the view has started, which a window
    // opened for the first time has not.
    private void ScrollToNewest()
    {
        if (m_pTable?.GameObject.GetComponentInParent<UIScrollView>() is { } view)
        {
            view.SetDragAmount(0, 1);
            view.UpdateScrollbars();
        }
        else if (m_pScrollBar is not null) m_pScrollBar.Value = 1;
    }

    /// <summary>Shows the window when hidden and hides it when shown.</summary>
    public void Toggle() => ShowWnd(!IsVisible());

    // Without a local player its id reads 0, which a line whose link names no number also carries.
    private static bool IsLocal(int id) => id > 0 && id == RoleMgr.Instance.LocalPlayerID;
    /// <summary>
    /// The chat box's name comes first, then the local player's role name. With neither it is
    /// empty, which the click handlers never match because they turn empty names away first.
    /// </summary>
    private string LocalName => m_ChatFrame?.m_strLocalName is { Length: > 0 } n ? n : RoleMgr.Instance.LocalPlayer?.RoleName ?? "";

    // ---- lines ----

    /// <summary>Takes one line: cached (the caches keep their caps), shown when its channel is the tab's.</summary>
    public void PushChat(string? strText, ESendChatChannel escc, int SrcID)
    {
        if (string.IsNullOrEmpty(strText)) return;
        var line = new tagChatCache { id = SrcID, eChannel = escc, st = DateTime.Now };
        var text = strText;
        // The player's own private line keeps its partner's link: the row is the player's, the text says to whom.
        bool own = escc == ESendChatChannel.Pvt && IsLocal(SrcID);
        var m = s_PlayerLink.Match(text);
        if (m.Success && !own)
        {
            // For "[url=ks42]Bob[/url]: hi" the id becomes 42 in place of SrcID, the name Bob and
            // the text "hi". An argument that is no number gives id 0, which IsLocal never takes
            // for the player.
            var arg = m.Groups[1].Value;
            line.id = int.TryParse(arg, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) ? n : 0;
            line.name = m.Groups[2].Value.Trim();
            text = text.Replace("[url=ks" + arg + "]" + line.name + "[/url]", "", StringComparison.Ordinal);
            // Brackets that stood around the link are empty once it is gone: "[", the link and
            // "]:" leave "[]:", which is removed here.
            foreach (var gap in (string[])["[]:", "{}:", "<>:", "{{}}:"]) text = text.Replace(gap, "", StringComparison.Ordinal);
            text = TrimSeparator(text);
        }
        line.strText = text;
        if (escc == ESendChatChannel.Pvt) Capped(m_vecPrivateCache, line, MAX_CAHCEPRVROW);
        Capped(m_vecCache, line, MAX_CAHCEROW);

        if (escc == ESendChatChannel.Pvt)
        {
            // The player's own private line: its link names the partner, the line is the player's.
            if (own) { line.id = SrcID; line.name = LocalName; }
            else
            {
                // Each pattern overrides the name only if it matches, so an arrow form wins over a
                // quoted one, and the link's name stays when neither is found.
                line.name = NameBy(s_PvtQuoted, text, line.name);
                line.name = NameBy(s_PvtArrow, text, line.name);
                AddPartner(line.name);
            }
        }
        else if (escc == ESendChatChannel.Team) line.name = NameBy(s_Team, text, line.name);

        // The line is already cached, so ShowTab can still draw it when its tab is chosen.
        if (escc != m_curShowChannel && m_curShowChannel != ESendChatChannel.General) return;
        AddRow(line);
        float bar = m_pScrollBar?.Value ?? 1;
        // Laying out can shift what is being read, so it is done at once only with few rows or
        // near either end. With 40 rows and the bar at 0.5 the new row waits for OnScrollBar. A
        // missing bar counts as 1, the newest end.
        if (RowCount < 10 || bar < 0.05f || bar > 0.9f) m_pTable?.Reposition();
        else NeedScrollUpdate = true;
        // Follows the newest line only for a reader already at the end; with the bar at 0.93 here
        // the view is not moved.
        if (m_pScrollBar is not null && m_pScrollBar.Value > 0.96f) ScrollToNewest();
    }

    // The sender's name moves to the row's title: the ":" that separated it goes with the link,
    // also when the line opens with its colour tag.
    private static string TrimSeparator(string text)
    {
        int at = 0;
        // A colour tag such as "[ffff50]" is 8 characters, so the scan starts behind it:
        // "[ffff50]: hi" becomes "[ffff50]hi". Spaces are dropped only after at least one colon;
        // text without one comes back unchanged.
        if (text.Length >= 8 && text[0] == '[' && text[7] == ']') at = 8;
        int end = at;
        while (end < text.Length && text[end] == ':') end++;
        while (end > at && end < text.Length && text[end] == ' ') end++;
        return end == at ? text : string.Concat(text.AsSpan(0, at), text.AsSpan(end));
    }

    private static string NameBy(Regex pattern, string text, string name)
    {
        // The last match wins; with none the name passed in is returned.
        foreach (Match m in pattern.Matches(text)) name = m.Groups[1].Value.Trim();
        return name;
    }

    private static void Capped(List<tagChatCache> cache, tagChatCache line, int cap)
    {
        cache.Add(line);
        if (cache.Count > cap) cache.RemoveRange(0, cache.Count - cap);
    }

    private void AddRow(tagChatCache line)
    {
        if (m_pTable is null) return;
        var template = IsLocal(line.id) ? m_pRightTemplate : m_pLeftTemplate;
        if (template is null) return;
        var row = m_pTable.AddChild(template);
        if (row.Transform.FindDeep("Title")?.GameObject is { } titleGo && titleGo.GetComponent<UILabel>() is { } title)
        {
            title.Text = ChatMarkup.EscapePlayerText(line.name) + " " + line.st.ToString(CultureInfo.CurrentCulture);
            // The object carries the unescaped name, because OnTitleClick compares it with
            // LocalName and hands it to the role menu; the label's escaped text could differ from
            // it.
            titleGo.Name = line.name;
            UIEventListener.Get(titleGo).Click += go => OnTitleClick(go.Name);
        }
        if (row.Transform.FindDeep("Content")?.GameObject.GetComponent<UILabel>() is { } content)
        {
            content.UseEmoji = true;
            content.EmojiProvider = EmojiProviders.Chat;
            content.EmojiAlignment = Engine.UI.Text.EmojiAlignment.Center;
            // The markup is kept, as OnContentPress looks for the links in this label.
            content.Text = line.strText;
            UIEventListener.Get(content.GameObject).Press += (go, down) => OnContentPress(go, down);
        }
        // Destroyed immediately because the loop reads ChildCount again: with a deferred destroy
        // the count would stay above the cap and the loop would not end.
        var t = m_pTable.Transform;
        while (t.ChildCount > MaxRows) EngineObject.DestroyImmediate(t.GetChild(0).GameObject);
    }

    private void ShowTab(ESendChatChannel channel)
    {
        m_curShowChannel = channel;
        m_pTable?.Clear();
        var from = channel == ESendChatChannel.Pvt ? m_vecPrivateCache : m_vecCache;
        // Goes oldest first, so AddRow's cap removes the older rows and the newest 150 remain.
        foreach (var line in from)
            if (channel == ESendChatChannel.General || line.eChannel == channel) AddRow(line);
        m_pTable?.Reposition();
    }

    private void OnScrollBar(UIProgressBar bar)
    {
        // Makes up for the layout PushChat put off, once the bar is below 0.06 or above 0.95.
        if (!NeedScrollUpdate || bar.Value is >= 0.06f and <= 0.95f) return;
        // Cleared before the layout, so a bar change that the layout itself causes finds nothing
        // left to do.
        NeedScrollUpdate = false;
        m_pTable?.Reposition();
    }

    // ---- partners ----

    private void AddPartner(string name)
    {
        // Removing the name first moves a known partner to the front instead of listing it twice;
        // the cap then cuts those heard from longest ago.
        m_pvtList.RemoveAll(n => n == name);
        m_pvtList.Insert(0, name);
        if (m_pvtList.Count > MaxPartners) m_pvtList.RemoveRange(MaxPartners, m_pvtList.Count - MaxPartners);
        if (m_pPvtGrid is null || m_pPartnerTemplate is null) return;
        m_pPvtGrid.Clear();
        foreach (var n in m_pvtList)
        {
            var row = m_pPvtGrid.AddChild(m_pPartnerTemplate);
            // The object's name holds the raw name for the click handler; the label shows the
            // escaped one.
            row.Name = n;
            if (row.Transform.FindDeep("Label")?.GameObject.GetComponent<UILabel>() is { } l) l.Text = ChatMarkup.EscapePlayerText(n);
            UIEventListener.Get(row).Click += go => SetInputBoxValue(go.Name, "UserCommand1");
        }
        m_pPvtGrid.Reposition();
    }
}
