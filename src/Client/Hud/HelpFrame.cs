using Client.Data;
using Client.Login;
using Client.Message;
using Client.Platform;
using Client.UI;
using Engine.Inputs;
using Engine.Scene;
using Engine.UI;

namespace Client.Hud;

using Client.Frames;

/// <summary>
/// The help book: the help categories as tree groups with their topics, the chosen topic's page on
/// the right, page buttons and a button that opens the game's information web page. The world
/// window keeps it, hidden, while the role is in the world; it opens on Open_NewHelp and closes on
/// Close_NewHelp, its close button or Escape, keeping the topic and page on display.
/// </summary>
public sealed class HelpFrame : GameFrame
{
    public const string LayoutName = "HelpWnd_Container";
    public const string GroupTemplate = "HelpItemGroup";
    public const string ItemTemplate = "helpSubItem";
    /// <summary>Where the topics' pages lie; a topic's path follows it.</summary>
    public const string PageFolder = "data/system/help/";
    public const int CategoryColor = 0xcdb784;
    public const int ItemColor = 0xffffff;
    public const int ItemChosenColor = 0xcaff00;
    /// <summary>The entry of config/links.xml that the information button opens.</summary>
    public const string InformationLink = "data";

    /// <summary>Each topic's page paths.</summary>
    public readonly Dictionary<int, List<string>> m_mapKey2Pictures = new();
    /// <summary>Each topic's page shown last.</summary>
    public readonly Dictionary<int, int> m_mapKey2Index = new();
    public int m_curItemID;
    public int m_defaultItemID;

    private GameObject? m_pWnd;
    private UITree? m_pTree;
    private UILabel? m_pText;
    private UIButton? m_pMallBtn, m_pBackBtn, m_pNextBtn, m_pCloseBtn;
    private UIScrollBar? m_pScrollBar;
    private UIScrollView? m_pTextView;

    public override void Initialize()
    {
        ReloadUI();
        var help = HelpData.Instance;
        if (m_pTree is not null)
        {
            foreach (var c in help.m_vecCategories)
                m_pTree.InsterItemGroup(c.id, c.name, CategoryColor);
            bool first = true;
            foreach (var sub in help.m_vecSubCategories)
            {
                int id = AddSubCategory(sub);
                if (id == 0 || !first) continue;
                first = false;
                m_curItemID = m_defaultItemID = id;
            }
        }
        SetVisible(false);
        SetEnabled(m_pBackBtn, false);
        SetEnabled(m_pNextBtn, false);
        if (m_pTree is not null)
        {
            m_pTree.SetCurrentSelItem(m_defaultItemID);
            ShowTopic(m_defaultItemID);
            // Bound after the first choice so that the default topic is drawn once.
            m_pTree.ItemChecked += item => OnItemClick(item.GameObject);
        }
        TGameMessage.AddListener<tagGameEvent>(GameEventType.Close_NewHelp, OnCloseEvent);
        TGameMessage.AddListener<tagGameEvent>(GameEventType.Open_NewHelp, OnOpenEvent);
    }

    /// <summary>Builds the layout under the UI root and binds the buttons.</summary>
    public void ReloadUI()
    {
        m_pWnd = FrameRoot.InstantiateLayout(LayoutName);
        if (m_pWnd is null) return;
        CollectComponents(m_pWnd.Transform, false);
        AddToWndList(m_pWnd, Require<UIPanel>("ItemList_SubbPanel"), Require<UIPanel>("HelpContent_View"));
        m_pTree = Require<UITree>("ItemList_Table");
        m_pTree?.Initialize(GroupTemplate, ItemTemplate);
        m_pText = Require<UILabel>("help_title");
        m_pTextView = m_pText?.GameObject.GetComponentInParent<UIScrollView>();
        m_pMallBtn = Require<UIButton>("mall_Button");
        if (m_pMallBtn is not null) m_pMallBtn.Text = StringTable.Instance["GameInformation"];
        m_pBackBtn = Require<UIButton>("pageup_Button");
        m_pNextBtn = Require<UIButton>("pagedown_Button");
        m_pCloseBtn = Require<UIButton>("Close_Button");
        m_pScrollBar = Require<UIScrollBar>("HelpContent_ScrollBar");
        if (m_pBackBtn is not null) m_pBackBtn.Clicked += b => OnBackClick(b.GameObject);
        if (m_pNextBtn is not null) m_pNextBtn.Clicked += b => OnNextClick(b.GameObject);
        if (m_pCloseBtn is not null) m_pCloseBtn.Clicked += b => OnCloseClick(b.GameObject);
        if (m_pMallBtn is not null) m_pMallBtn.Clicked += b => OnMallClick(b.GameObject);
    }

    /// <summary>
    /// Adds a topic to its category's group and its one page to the page lists; the topic's id, or 0
    /// when its category has no group (the topic is left out and logged).
    /// </summary>
    public int AddSubCategory(tagSubCategory pSubCategory)
    {
        var group = m_pTree?.GetGroup(HelpData.Instance.FindParentCategoryID(pSubCategory));
        if (group is null)
        {
            DataHost.WriteLog(string.Format("Help topic {0} names category {1}, which does not exist; left out", pSubCategory.id, pSubCategory.parent));
            return 0;
        }
        if (group.InsterSubItem(pSubCategory.name, pSubCategory.id, ItemColor, ItemChosenColor) is null) return 0;
        m_mapKey2Pictures[pSubCategory.id] = [PageFolder + pSubCategory.path];
        m_mapKey2Index[pSubCategory.id] = 0;
        return pSubCategory.id;
    }

    /// <summary>A topic of the tree was chosen: shows its page shown last.</summary>
    public void OnItemClick(GameObject? sender)
    {
        var item = sender?.GetComponent<UITreeSubItem>();
        if (item is not null) ShowTopic(item.id);
    }

    private void ShowTopic(int id)
    {
        if (!m_mapKey2Pictures.TryGetValue(id, out var pages)) return;
        m_curItemID = id;
        int index = m_mapKey2Index.GetValueOrDefault(id);
        if (index >= 0 && index < pages.Count)
        {
            ShowPage(pages[index]);
            SetEnabled(m_pBackBtn, index != 0);
            SetEnabled(m_pNextBtn, index != pages.Count - 1);
        }
        ScrollToTop();
    }

    public void OnBackClick(GameObject? sender)
    {
        if (!m_mapKey2Pictures.TryGetValue(m_curItemID, out var pages)) return;
        SetEnabled(m_pNextBtn, true);
        int index = m_mapKey2Index.GetValueOrDefault(m_curItemID);
        if (index > 0) index--;
        SetEnabled(m_pBackBtn, index > 0);
        if (index < pages.Count) ShowPage(pages[index]);
        m_mapKey2Index[m_curItemID] = index;
    }

    public void OnNextClick(GameObject? sender)
    {
        if (!m_mapKey2Pictures.TryGetValue(m_curItemID, out var pages)) return;
        SetEnabled(m_pBackBtn, true);
        int index = m_mapKey2Index.GetValueOrDefault(m_curItemID);
        if (index < pages.Count - 1) index++;
        SetEnabled(m_pNextBtn, index < pages.Count - 1);
        if (index < pages.Count) ShowPage(pages[index]);
        m_mapKey2Index[m_curItemID] = index;
    }

    public void OnCloseClick(GameObject? sender) => Close();

    /// <summary>Opens the information page of config/links.xml; only an http or https address opens.</summary>
    public void OnMallClick(GameObject? sender) => LinksFile.Open(InformationLink);

    /// <summary>Hides the window.</summary>
    public void Close() => SetVisible(false);

    /// <summary>Empties the page lists.</summary>
    public void ReleaseKeyMap()
    {
        m_mapKey2Pictures.Clear();
        m_mapKey2Index.Clear();
    }

    public override bool EscCancel()
    {
        if (!IsVisible()) return false;
        SetVisible(false);
        return true;
    }

    public override bool IsVisible() => EngineObject.IsAlive(m_pWnd) && m_pWnd.ActiveSelf;

    public override void Destroy()
    {
        base.Destroy();
        Destroy(m_pWnd);
        m_pWnd = null;
        ReleaseKeyMap();
        TGameMessage.RemoveThisAllListener(this);
    }

    /// <summary>The text on display (the help page's markup as the content wrote it).</summary>
    public string PageText => m_pText?.Text ?? "";

    /// <summary>What the help hotkey and the system menu's help button do: open the help book.</summary>
    public static void OpenHelp() => TGameMessage.Broadcast(GameEventType.Open_NewHelp, new tagGameEvent());

    private static readonly CallBack<uint, bool> s_onHelpKey = OnHelpHotKey;

    /// <summary>
    /// Registers the help row "Hotkey_Help" (F1) on the hotkey map, as the owner of the HUD's window
    /// keys does when the world is entered; a second call re-enables the row with its registered key.
    /// </summary>
    public static void RegisterHotKey(Client.Hud.GameInputMap map, CallBack<uint, KeyCode, KeyCode>? onChange = null) =>
        map.Register(0, StringTable.Instance["Hotkey_Help"], s_onHelpKey, KeyCode.F1, KeyCode.None, true, false, 0, onChange);

    /// <summary>Leaving the world switches the help row off; it keeps its binding.</summary>
    public static void DisableHotKey(Client.Hud.GameInputMap map) => map.SetEnable(StringTable.Instance["Hotkey_Help"], false);

    public static void OnHelpHotKey(uint dwID, bool bDown)
    {
        if (bDown) OpenHelp();
    }

    private void OnOpenEvent(tagGameEvent e)
    {
        SetVisible(true);
        FlipToTop();
    }

    private void OnCloseEvent(tagGameEvent e) => Close();

    // A missing page shows an empty page: the topic stays selectable.
    private void ShowPage(string path)
    {
        var asset = ResMgr.GetTextAsset(path, "txt");
        if (m_pText is not null) m_pText.Text = asset?.Text ?? "";
    }

    private void ScrollToTop()
    {
        m_pTextView?.ResetPosition();
        if (m_pScrollBar is not null) m_pScrollBar.Value = 0;
    }

    private void SetVisible(bool visible)
    {
        if (EngineObject.IsAlive(m_pWnd)) m_pWnd.SetActive(visible);
    }

    private static void SetEnabled(UIButton? button, bool enabled)
    {
        if (button is not null) button.IsEnabled = enabled;
    }
}
