/*
 * Sets up the controls around the chat box (its buttons, hover tips, help hints, hotkeys and popup
 * menus) and reacts to them. Initialize calls InitButtons before ScreenSizeChanged, since the
 * resize scales the marquee size that InitButtons captures. A right-button release on a player
 * link stores the name and opens the role menu; OnRoleMenu then acts on that stored name, either
 * by starting a private message or through ChatRoleMenu. Destroy calls UnregisterHotKeys to switch
 * the hotkeys off again.
 */
using System.Globalization;
using Client.Data;
using Client.Frames;
using Client.Item;
using Client.Message;
using Client.Platform;
using Client.Tooltip;
using Engine.Inputs;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Text;
using GameInputMap = Client.Hud.GameInputMap;

namespace Client.Chat;

public sealed partial class ChatFrame
{
    private GameObject? m_pPartnerMenuLayout;
    private UIPopupList? m_pRoleMenu, m_pPartnerMenu;
    private UIToggle? m_pFadeToggle;
    private GameObject? m_pHelpBottom, m_pHelpTop;
    private UIPanel? m_pMarqueeClip;
    /// <summary>
    /// The name the role menu acts on. OnHistoryPress sets it just before opening the menu, and it
    /// keeps its value after the menu closes.
    /// </summary>
    public string m_strMenuName = "";
    public uint m_DispRoleNameCRC;
    /// <summary>The role-menu entry waiting for the id of the name whose CRC is <see cref="m_DispRoleNameCRC"/>.</summary>
    public int m_PendingMenuEntry;
    /// <summary>
    /// Marquee clip size as the layout defines it, read once in InitButtons. Resizes scale from
    /// these values and not from the current region, so repeated resizes do not compound.
    /// </summary>
    public int m_rhUIWidth, m_rhUIHeight;
    /// <summary>
    /// The string-table texts the hotkeys were registered under, kept so that UnregisterHotKeys
    /// disables the same entries. Both are empty until RegisterHotKeys has run.
    /// </summary>
    private string m_hotkeyExpand = "", m_hotkeyMinimize = "";

    private void InitButtons()
    {
        if (Require<UIButton>("mall_Button") is { } mall) mall.Clicked += _ => TGameMessage.Broadcast(GameEventType.Open_Mall, new tagGameEvent());
        if (Require<UIButton>("ranking_Button") is { } rank) rank.Clicked += _ => Hud.RankingFrame.OpenRankings();
        if (Require<UIButton>("achieve_Button") is { } achieve) achieve.Clicked += _ => TGameMessage.Broadcast(GameEventType.OCAchieveWnd, new tagGameEvent());
        if (Require<UIButton>("chatMore_Button") is { } more) more.Clicked += _ => ToggleExpand();
        if (Require<UIButton>("chatEmotion_Button") is { } emo)
        {
            emo.Tips = StringTable.Instance["HotKey_Emotion"] + "(X)";
            emo.Clicked += _ => TGameMessage.Broadcast(GameEventType.OpenCloseEmotionWnd, new tagOpenEmoWndEvent());
        }
        foreach (var name in (string[])["hide_Button", "mall_Button", "ranking_Button", "chatSearch_Button",
            "chatMore_Button", "chatChannel_Button", "chatEmotion_Button"])
            if (GetGameObject(name) is { } go) UIEventListener.Get(go).Hover += OnTipHover;
        // ShowWnd switches this toggle on whenever the chat box opens.
        m_pFadeToggle = Require<UIToggle>("fade_Button");
        m_pHelpBottom = Require<GameObject>("guidehelpleftbottom");
        m_pHelpBottom?.SetActive(false);
        m_pHelpTop = Require<GameObject>("shorthelptop");
        m_pHelpTop?.SetActive(false);
        Require<GameObject>("chatInfoBg_Sprite");
        Require<GameObject>("topArrow_Button");
        Require<GameObject>("bottomArrow_Button");

        m_pMarqueeClip = Require<UIPanel>("Marquee_Clip");
        if (m_pMarqueeClip is not null)
        {
            // Z and W of the clip region are its width and height; the casts drop any fraction.
            m_rhUIWidth = (int)m_pMarqueeClip.ClipRegion.Z;
            m_rhUIHeight = (int)m_pMarqueeClip.ClipRegion.W;
        }

        (m_pRoleMenuLayout, m_pRoleMenu) = Menu("ExpandChatRoleMenu");
        if (m_pRoleMenu is not null)
        {
            // The index doubles as the entry's data: "Chat_Menu_0" to "Chat_Menu_5" carry 0 to 5,
            // and OnRoleMenu decides by that number, so the order of the texts matters.
            for (int i = 0; i < 6; i++) m_pRoleMenu.AddItem(StringTable.Instance["Chat_Menu_" + i.ToString(CultureInfo.InvariantCulture)], i);
            m_pRoleMenu.SelectionChanged += OnRoleMenu;
        }
        (m_pPartnerMenuLayout, m_pPartnerMenu) = Menu("ExpandChatPriviteMenu");
        if (m_pPartnerMenu is not null) m_pPartnerMenu.SelectionChanged += OnPartnerMenu;
        // The pending name and entry go in by reference, so the handler works on the same two
        // fields that OnRoleMenu hands to ChatRoleMenu.Run.
        TGameMessage.AddListener<tagRoleGetIDEvent>(GameEventType.RoleGetIDEvent,
            e => ChatRoleMenu.IdArrived(e, ref m_DispRoleNameCRC, ref m_PendingMenuEntry));
        TGameMessage.AddListener<tagClickItemEvent>(GameEventType.ItemEvent_ChatItem, OnChatItem);
    }

    /// <summary>
    /// Both menus are built from the same layout, so the given name is what tells the windows
    /// apart. When the layout has no popup list the window is still returned, which lets Destroy
    /// release it.
    /// </summary>
    private static (GameObject?, UIPopupList?) Menu(string name)
    {
        var wnd = FrameRoot.InstantiateLayout(MenuLayoutName);
        if (wnd is null) return (null, null);
        wnd.Name = name;
        var menu = wnd.GetComponentInChildren<UIPopupList>(true);
        if (menu is null) return (wnd, null);
        menu.OpenOnClick = false;
        menu.Clear();
        return (wnd, menu);
    }

    // A hover tip: the widget's tip text while the pointer is over it; leaving hides the tip it started.
    private static void OnTipHover(GameObject go, bool over)
    {
        if (!over) { TooltipFrame.HideTip(go); return; }
        // The tip is read at each hover, so a text assigned to the widget later shows without
        // subscribing again. No container or an empty tip shows nothing.
        var tips = go.GetComponent<UIWidgetContainer>()?.Tips;
        if (!string.IsNullOrEmpty(tips)) TooltipFrame.ShowTip(go, tips, TextAlignment.Left);
    }

    private void ShowShortHelp(bool visible)
    {
        m_pHelpBottom?.SetActive(visible);
        m_pHelpTop?.SetActive(visible);
    }

    /// <summary>The marquee's strip follows the window's width.</summary>
    public override void ScreenSizeChanged()
    {
        if (m_pMarqueeClip is null) return;
        float scale = Startup.ClientMain.Instance?.WidthScale ?? 1;
        var r = m_pMarqueeClip.ClipRegion;
        // Position stays, only the width scales: a layout width of 600 at scale 1.5 gives 900. The
        // height is the captured one plus 10 every time, so it does not grow with each call.
        m_pMarqueeClip.ClipRegion = new System.Numerics.Vector4(r.X, r.Y, (int)(scale * m_rhUIWidth), m_rhUIHeight + 10);
    }

    private void RegisterHotKeys()
    {
        var st = StringTable.Instance;
        var keys = GameInputMap.Instance;
        m_hotkeyExpand = st["HotKey_ChatExpand"];
        m_hotkeyMinimize = st["HotKey_ShowMinimized"];
        // Handlers get both press and release; acting on the press alone keeps one keystroke from
        // toggling the window twice.
        keys.Register(0, m_hotkeyExpand, (_, down) => { if (down) ToggleExpand(); }, KeyCode.C, KeyCode.LeftAlt, true, false, 0, null);
        keys.Register(0, m_hotkeyMinimize, (_, down) => { if (down) PlatformInterface.Instance?.ShowMinimized(); },
            KeyCode.D, KeyCode.LeftControl, true, false, 0, null);
    }

    private void UnregisterHotKeys()
    {
        var keys = GameInputMap.Instance;
        // An empty name means the key was never registered or has no text, so there is nothing to
        // disable.
        if (m_hotkeyExpand.Length > 0) keys.SetEnable(m_hotkeyExpand, false);
        if (m_hotkeyMinimize.Length > 0) keys.SetEnable(m_hotkeyMinimize, false);
    }

    /// <summary>An emotion picked: its text goes in at the input's caret.</summary>
    private void InsertEmotion(string? text)
    {
        if (string.IsNullOrEmpty(text) || m_pInput is null) return;
        if (!m_bChatContext)
        {
            // Opening the input must not move the caret the text goes in at.
            int caret = m_pInput.CaretPosition;
            ShowWnd(true);
            m_pInput.CaretPosition = caret;
        }
        m_pInput.InsertText(text);
        m_pInput.Select();
    }

    /// <summary>An item of the player's containers put into chat: its link goes into the input.</summary>
    private void OnChatItem(tagClickItemEvent e) => PutItem(ItemMgr.Instance.GetConItem(e.eType, e.Index));

    /// <summary>A right-button release on a player link: the role menu for that name.</summary>
    private void OnHistoryPress(bool down)
    {
        if (down || UICamera.CurrentTouchId != -2 || m_pShowChat?.TextLabel is not { } label) return;
        // Filled on demand, because the local player may not have existed when the chat box was
        // initialized. Without it the test below could not keep the menu off the player's own
        // name.
        if (m_strLocalName.Length == 0) m_strLocalName = Roles.RoleMgr.Instance.LocalPlayer?.RoleName ?? "";
        var url = label.GetUrlAtPosition(UICamera.LastHitPosition);
        // Player links start with "ks" and the rest is the name: "ksBob" opens the menu for Bob.
        // Other links are left alone here.
        if (url is null || !url.StartsWith("ks", StringComparison.Ordinal)) return;
        var name = url[2..];
        if (name.Length == 0 || name == m_strLocalName || m_pRoleMenu is null) return;
        m_strMenuName = name;
        m_pRoleMenu.Close();
        m_pRoleMenu.OpenAt(UICamera.LastHitPosition);
    }

    private void OnRoleMenu(UIPopupList menu)
    {
        menu.Close();
        if (menu.Data is not int n) return;
        // Entry 5 is handled here because it needs the input. FollowPrefix ignores changes while
        // the input is not selected, so ShowWnd, which selects it, comes before the private
        // command is written.
        if (n == 5)
        {
            ShowWnd(true);
            SetInputBoxValue(m_strMenuName, "UserCommand1");
            return;
        }
        ChatRoleMenu.Run(n, m_strMenuName, ref m_DispRoleNameCRC, ref m_PendingMenuEntry);
    }

    private void OnPartnerMenu(UIPopupList menu)
    {
        menu.Close();
        // The data holds the raw name; only the label shown in the menu was escaped, so the
        // command gets the name unchanged.
        if (menu.Data is not string name) return;
        SetInputBoxValue(name, "UserCommand1");
    }
}
