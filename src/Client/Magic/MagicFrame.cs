/*
 * Keeps one window object holding three page containers and switches between them by toggling
 * which container is active. LoadUI builds the window from its layout, creates a panel object for
 * each page and hands it its container. Opening and closing go through messages: Open, the close
 * button and Esc only broadcast, and the listeners added in Initialize do the showing and hiding.
 * OnOpenMagicFrame picks the page from the skill id first and the slot position second, then tells
 * that page's panel what to display.
 */
using Client.Frames;
using Client.Message;
using Client.Skill;
using Client.Tooltip;
using Engine.Scene;
using Engine.UI;

namespace Client.Magic;

/// <summary>
/// The skill window: one frame with three pages that replace each other, the used-skill slots
/// (<see cref="MagicMainPanel"/>), the skills of one kind (<see cref="MagicActivePanel"/>) and the
/// passive slots (<see cref="MagicPassivePanel"/>). A standing window of the world: <c>Open_Magic</c>
/// shows it at the page its slot or skill asks for, <c>Close_Magic</c> hides it.
/// </summary>
public sealed class MagicFrame : GameFrame
{
    public const string LayoutName = "SkillWnd_Container";

    private GameObject? m_pWnd;
    private GameObject? m_pWndMainPanel, m_pWndClassPanel, m_pWndBuffPanel;
    private UIButton? m_pBtnClose;

    public MagicMainPanel? m_pMainPanel { get; private set; }
    public MagicActivePanel? m_pActivePanel { get; private set; }
    public MagicPassivePanel? m_pPassivePanel { get; private set; }

    /// <summary>Which page shows: "main", "class", "buff", or "" while the window is hidden.</summary>
    public string ShownPage =>
        !IsVisible() ? "" : m_pWndMainPanel is { ActiveSelf: true } ? "main"
            : m_pWndClassPanel is { ActiveSelf: true } ? "class" : m_pWndBuffPanel is { ActiveSelf: true } ? "buff" : "";

    /// <summary>
    /// The listeners are added even when LoadUI stops early, so the handlers reach containers and
    /// panels through null-conditional calls.
    /// </summary>
    public override void Initialize()
    {
        LoadUI();
        TGameMessage.AddListener<tagMagicFrameEvent>(GameEventType.Open_Magic, OnOpenMagicFrame);
        TGameMessage.AddListener<tagGameEvent>(GameEventType.Close_Magic, OnCloseDower);
    }

    private void LoadUI()
    {
        m_pWnd = FrameRoot.InstantiateLayout(LayoutName);
        if (m_pWnd is null) return;
        CollectComponents(m_pWnd.Transform, true);
        AddToWndList(m_pWnd);
        m_pBtnClose = Require<UIButton>("Close_Button");
        m_pWndMainPanel = Require<GameObject>("MainPanel_Container");
        m_pWndClassPanel = Require<GameObject>("ClassPanel_Container");
        m_pWndBuffPanel = Require<GameObject>("BuffPanel_Container");
        // The window starts hidden with only the main container left active inside it. A container
        // keeps its own active flag while the window is hidden, which is why ShownPage asks
        // IsVisible first.
        m_pWnd.SetActive(false);
        m_pWndClassPanel?.SetActive(false);
        m_pWndBuffPanel?.SetActive(false);
        var mgr = GameFrameMgr.Instance;
        m_pMainPanel = mgr.CreateFrame(GameFrameType.MagicMainPanel, this) as MagicMainPanel;
        // A panel that cannot be created ends the loading here: the later panels stay null and the
        // close button and frame click below are not wired.
        if (m_pMainPanel is null) return;
        m_pMainPanel.LoadUI(m_pWndMainPanel);
        m_pActivePanel = mgr.CreateFrame(GameFrameType.MagicActivePanel, this) as MagicActivePanel;
        if (m_pActivePanel is null) return;
        m_pActivePanel.LoadUI(m_pWndClassPanel);
        m_pPassivePanel = mgr.CreateFrame(GameFrameType.MagicPassivePanel, this) as MagicPassivePanel;
        if (m_pPassivePanel is null) return;
        m_pPassivePanel.LoadUI(m_pWndBuffPanel);
        if (m_pBtnClose is not null) m_pBtnClose.Clicked += _ => OnBtnClose();
        if (Optional<GameObject>("Frame_Sprite") is { } frame) UIEventListener.Get(frame).Click += _ => TooltipFrame.HideTip();
    }

    public override void Destroy()
    {
        base.Destroy();
        Destroy(m_pWnd);
        m_pWnd = null;
        m_pMainPanel?.Destroy();
        m_pActivePanel?.Destroy();
        m_pPassivePanel?.Destroy();
        m_pMainPanel = null;
        m_pActivePanel = null;
        m_pPassivePanel = null;
        TGameMessage.RemoveThisAllListener(this);
    }

    /// <summary>
    /// Passes the state to all three panels but leaves the containers' active flags alone. The main
    /// panel uses the call only to forget its hovered slot.
    /// </summary>
    public override void ShowWnd(bool visible)
    {
        base.ShowWnd(visible);
        m_pWnd?.SetActive(visible);
        m_pMainPanel?.ShowWnd(visible);
        m_pActivePanel?.ShowWnd(visible);
        m_pPassivePanel?.ShowWnd(visible);
    }

    public override bool IsVisible() => EngineObject.IsAlive(m_pWnd) && m_pWnd.ActiveSelf;

    /// <summary>
    /// Returns false without broadcasting when the window is hidden; otherwise the hiding itself is
    /// done by OnCloseDower, which listens for Close_Magic.
    /// </summary>
    public override bool EscCancel()
    {
        if (!IsVisible()) return false;
        TGameMessage.Broadcast(GameEventType.Close_Dower_UI, new tagGameEvent());
        TGameMessage.Broadcast(GameEventType.Close_Magic, new tagGameEvent());
        return true;
    }

    private static void OnBtnClose()
    {
        TGameMessage.Broadcast(GameEventType.Close_Magic, new tagGameEvent());
        TGameMessage.Broadcast(GameEventType.Close_Dower_UI, new tagGameEvent());
    }

    /// <summary>
    /// Registered for Close_Magic, not for Close_Dower_UI as the name may suggest.
    /// </summary>
    private void OnCloseDower(tagGameEvent e) => ShowWnd(false);

    /// <summary>
    /// Hides all three containers before choosing one, so at most one page shows. With no skill,
    /// position 3 opens the active page at kind 3, and position 8 falls through to the passive page
    /// with its second slot selected.
    /// </summary>
    private void OnOpenMagicFrame(tagMagicFrameEvent e)
    {
        ShowWnd(true);
        m_pActivePanel?.LeaveCells();
        m_pWndMainPanel?.SetActive(false);
        m_pWndClassPanel?.SetActive(false);
        m_pWndBuffPanel?.SetActive(false);
        if (e.MagicID != 0)
        {
            var skill = SkillMgr.Instance.GetSkill(e.MagicID);
            // An id that has no skill or no prototype falls back to the main page, whatever the
            // position says.
            if (skill?.pProto is not { } proto) { ShowMain(); return; }
            if (proto.Active)
            {
                m_pWndClassPanel?.SetActive(true);
                m_pActivePanel?.SetCurPage(proto.Kind, proto.MagicType);
                return;
            }
        }
        else if (e.position == 0) { ShowMain(); return; }
        else if (e.position is >= 1 and <= SkillDefine.FIRST_SKILL_NUM)
        {
            m_pWndClassPanel?.SetActive(true);
            m_pActivePanel?.SetCurPage((Data.RoleMagicKind)e.position, Data.RoleMagicType.MAGICTYPE_NULL);
            return;
        }
        // Reached by a skill that is not active, or by an empty slot whose position is neither 0
        // nor an active one. SetCurItem subtracts 7, so position 7 selects use slot 0, and a
        // position outside 7 to 10 selects none.
        m_pWndBuffPanel?.SetActive(true);
        m_pPassivePanel?.SetCurItem(e.position);
        m_pPassivePanel?.SetAllMagics();
    }

    /// <summary>
    /// Refreshes on showing, so the slots reflect the current skill data.
    /// </summary>
    private void ShowMain()
    {
        m_pWndMainPanel?.SetActive(true);
        m_pMainPanel?.UpdateUI();
    }

    /// <summary>Asks the window to open at a page: 0 the main page, 1 to 6 an active slot's kind, 7 to 10 a passive slot.</summary>
    public static void Open(int magicId, int position) =>
        TGameMessage.Broadcast(GameEventType.Open_Magic, new tagMagicFrameEvent { MagicID = magicId, position = position });
}
