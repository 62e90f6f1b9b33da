/*
 * Keeps two copies of the point allocation: working arrays that the player edits and the labels
 * show, and the arrays ending in Sour, which hold the server's last answer. Initialize only starts
 * listening for that answer; LoadUI must run before there is a window to show. Adding or resetting
 * changes the working arrays and sets m_bStateChange, OnEnterClick sends them, and NetAttribPower
 * overwrites both copies. Open puts the server's copy back when edits are pending.
 */
using System.Globalization;
using Client.Frames;
using Client.Message;
using Client.Net;
using Client.Tooltip;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Text;

namespace Client.Item;

/// <summary>
/// The attribute-point window of the character window: sixteen attributes on four tabs, each tab with
/// a pool of its own. The player adds points one at a time or takes back a tab's, and confirms; the
/// whole allocation goes to the server, whose answer (<c>SM_ATTRIB_POWER</c>) is the new state.
/// </summary>
public sealed class TalentTree : GameFrame
{
    public const string LayoutName = "PoowerWnd_Container";
    public const int MAX_TAB_NUM = 4;
    public const int MAX_ATTRIBUTE_NUM = 16;
    private static CultureInfo C => CultureInfo.InvariantCulture;

    private GameObject? m_pWnd;
    private UIButton? m_pBnEnter, m_pReastButton, m_pBnCancel, m_pBnClose;
    private readonly UIToggle?[] m_pBnTab = new UIToggle?[MAX_TAB_NUM];
    private readonly UISprite?[] m_pContentPanel = new UISprite?[MAX_TAB_NUM];
    private readonly UILabel?[] m_pStatePoint = new UILabel?[MAX_TAB_NUM];
    /// <summary>
    /// Unspent points per tab, including the player's unconfirmed edits. Spending and resetting
    /// move points between this pool and the tab's four attributes, so their sum stays the same
    /// until the server answers.
    /// </summary>
    public readonly int[] m_pTermPoint = new int[MAX_TAB_NUM];
    public readonly int[] m_pTermPointSour = new int[MAX_TAB_NUM];
    private readonly UILabel?[] m_pLeftPoint = new UILabel?[MAX_ATTRIBUTE_NUM];
    private readonly UILabel?[] m_pRightPoint = new UILabel?[MAX_ATTRIBUTE_NUM];
    private readonly UIButton?[] m_pBnAddPoint = new UIButton?[MAX_ATTRIBUTE_NUM];
    /// <summary>
    /// Points per attribute, indexed by tab times 4 plus the cell on the page: attribute 6 is cell
    /// 2 of tab 1.
    /// </summary>
    public readonly int[] m_pAddPointData = new int[MAX_ATTRIBUTE_NUM];
    public readonly int[] m_pAddPointDataSour = new int[MAX_ATTRIBUTE_NUM];
    /// <summary>
    /// Set by adding or resetting and cleared only in Open. A server answer leaves it set, but also
    /// renews the Sour arrays, so the next Open falls back to the answered figures.
    /// </summary>
    private bool m_bStateChange;
    /// <summary>
    /// Follows clicks on the tab toggles and decides which tab OnReastStatePoint empties.
    /// </summary>
    private int m_CurPage;

    public int CurPage => m_CurPage;

    /// <summary>
    /// An answer may arrive before LoadUI has run; it then fills just the arrays, as
    /// UpdateStatePoint skips missing labels.
    /// </summary>
    public override void Initialize() =>
        TNetMessage.AddListener<tagNS_PowerPoint>(ServerMessage.SM_ATTRIB_POWER, NetAttribPower);

    public void LoadUI()
    {
        m_pWnd = FrameRoot.InstantiateLayout(LayoutName);
        if (m_pWnd is null) return;
        CollectComponents(m_pWnd.Transform, true);
        AddToWndList(m_pWnd);
        m_pBnEnter = Require<UIButton>("enter_Button");
        m_pReastButton = Require<UIButton>("reset_Button");
        m_pBnCancel = Require<UIButton>("cancel_Button");
        m_pBnClose = Require<UIButton>("Close_Button");
        for (int t = 0; t < MAX_TAB_NUM; t++)
        {
            m_pBnTab[t] = Require<UIToggle>(string.Format(C, "tab{0}_Checkbox", t));
            m_pContentPanel[t] = Require<UISprite>(string.Format(C, "Checkmark{0}", t));
            m_pStatePoint[t] = Require<UILabel>(string.Format(C, "pointleft_Label{0}", t));
            // The handlers below run long after the loop; they need this copy because t itself is
            // shared and ends at 4.
            int tab = t;
            if (m_pBnTab[t] is { } toggle)
            {
                UIEventListener.Get(toggle.GameObject).Click += _ => OnTabClick(tab);
                // A page the toggle only fades out would still take the clicks meant for the shown one.
                toggle.Changed += tg => m_pContentPanel[tab]?.GameObject.SetActive(tg.Value);
            }
            // The first page starts active to match the toggle that is switched on at the end of
            // LoadUI.
            m_pContentPanel[t]?.GameObject.SetActive(t == 0);
            if (m_pContentPanel[t] is not { } page) continue;
            // The attribute cells of a tab page share their names; each page's own are taken from under it.
            for (int j = 0; j < 4; j++)
            {
                // Declared inside the loop body, so each click handler keeps its own attribute
                // number; tab 2 with cell 3 gives 11.
                int i = t * 4 + j;
                var cell = Under(page.Transform, string.Format(C, "att{0}_Sprite", j));
                m_pLeftPoint[i] = cell is null ? null : Under(cell, "content_Label")?.GameObject.GetComponent<UILabel>();
                m_pRightPoint[i] = cell is null ? null : Under(cell, "content2_Label")?.GameObject.GetComponent<UILabel>();
                m_pBnAddPoint[i] = cell is null ? null : Under(cell, "PointAdd_Button")?.GameObject.GetComponent<UIButton>();
                // A missing button is recorded by its path and tab, since the bare name would not
                // tell which page lacks it. The cell's labels are already stored and keep working.
                if (m_pBnAddPoint[i] is not { } add)
                {
                    string path = string.Format(C, "att{0}_Sprite/PointAdd_Button of tab {1}", j, t);
                    GameFrameMgr.Instance.LayoutMisses.Record(LayoutName, path, typeof(UIButton), ComponentsList);
                    continue;
                }
                add.Clicked += _ => OnChangeStatePoint(i);
                UIEventListener.Get(add.GameObject).Hover = (go, over) => OnAddButtonHover(add, over);
            }
        }
        m_pWnd.SetActive(false);
        if (m_pBnTab[0] is { } first) first.Value = true;
        if (m_pBnCancel is not null) m_pBnCancel.Clicked += _ => OnCloseClick();
        if (m_pBnClose is not null) m_pBnClose.Clicked += _ => OnCloseClick();
        if (m_pReastButton is not null) m_pReastButton.Clicked += _ => OnReastStatePoint();
        if (m_pBnEnter is not null) m_pBnEnter.Clicked += _ => OnEnterClick();
        // Writes whatever the arrays hold by now, which is the server's state if it answered
        // before the window was built.
        UpdateStatePoint(m_pTermPoint, m_pAddPointData);
    }

    /// <summary>
    /// Depth-first search for an exact name among the descendants, not including t itself. The
    /// first match in child order wins, and null means there is none.
    /// </summary>
    private static Transform? Under(Transform t, string name)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (c.GameObject.Name == name) return c;
            if (Under(c, name) is { } found) return found;
        }
        return null;
    }

    /// <summary>Shows the window; unconfirmed edits of an earlier visit give way to the server's figures.</summary>
    public void Open()
    {
        // Closing the window keeps unconfirmed edits in the working arrays, so they are discarded
        // here, on the next visit.
        if (m_bStateChange)
        {
            Array.Copy(m_pTermPointSour, m_pTermPoint, MAX_TAB_NUM);
            Array.Copy(m_pAddPointDataSour, m_pAddPointData, MAX_ATTRIBUTE_NUM);
            m_bStateChange = false;
            UpdateStatePoint(m_pTermPoint, m_pAddPointData);
        }
        m_pWnd?.SetActive(true);
        FlipToTop();
    }

    public void OnCloseClick() => m_pWnd?.SetActive(false);

    public override bool EscCancel()
    {
        if (!IsVisible()) return false;
        OnCloseClick();
        return true;
    }

    public override bool IsVisible() => EngineObject.IsAlive(m_pWnd) && m_pWnd.ActiveSelf;

    public void OnTabClick(int tab) => m_CurPage = tab;

    private static void OnAddButtonHover(UIButton add, bool over)
    {
        // Hides the tip only if it still belongs to this button; when the pointer has moved
        // straight to another one, that button's tip may already be showing.
        if (!over) { if (ReferenceEquals(TooltipFrame.pSrcWnd, add.GameObject)) TooltipFrame.HideTip(); return; }
        if (add.Tips is { Length: > 0 } tip) TooltipFrame.ShowTip(add.GameObject, tip, TextAlignment.Left);
    }

    /// <summary>One point more for the attribute, drawn from its tab's pool; the client limits it by the pool only.</summary>
    public void OnChangeStatePoint(int index)
    {
        // One unsigned comparison rejects both negative indexes and those from 16 up.
        if ((uint)index >= MAX_ATTRIBUTE_NUM) return;
        int t = index / 4;
        // An empty pool ends the call before anything changes, so the pool cannot go below zero
        // here. With 5 points left on tab 1, adding to attribute 6 leaves 4 in the pool and raises
        // the attribute by one.
        if (m_pTermPoint[t] <= 0) return;
        m_pTermPoint[t]--;
        m_pAddPointData[index]++;
        m_bStateChange = true;
        UpdateStatePoint(m_pTermPoint, m_pAddPointData);
    }

    /// <summary>Takes back every point of the shown tab, those the server confirmed too.</summary>
    public void OnReastStatePoint()
    {
        int t = m_CurPage;
        // Tab 1 covers attributes 4 to 7: with 2 points in the pool and 3, 0, 1, 0 spent, the pool
        // ends at 6 and the four counts at 0. Other tabs keep their points.
        for (int i = t * 4; i < t * 4 + 4; i++)
        {
            m_pTermPoint[t] += m_pAddPointData[i];
            m_pAddPointData[i] = 0;
        }
        UpdateStatePoint(m_pTermPoint, m_pAddPointData);
        // Set even when the tab had nothing to give back, so confirming afterwards still sends a
        // message.
        m_bStateChange = true;
    }

    public void OnEnterClick()
    {
        // Without edits confirming just closes the window. The message carries the sixteen totals,
        // not the differences, and the Sour arrays stay as they are until the server replies.
        if (m_bStateChange)
        {
            var cmd = new tagNS_StatePoint();
            Array.Copy(m_pAddPointData, cmd.Point, MAX_ATTRIBUTE_NUM);
            SocketInstance.Instance.SendSerialize(cmd);
        }
        OnCloseClick();
    }

    public void NetAttribPower(tagNS_PowerPoint msg)
    {
        // The working and Sour arrays each receive their own copy; sharing one array would let an
        // edit alter the state that Open restores. Edits not yet confirmed are overwritten.
        // Array.Copy throws if the message holds fewer than 4 pools or 16 counts.
        Array.Copy(msg.TermPoint, m_pTermPoint, MAX_TAB_NUM);
        Array.Copy(msg.TermPoint, m_pTermPointSour, MAX_TAB_NUM);
        Array.Copy(msg.StatePoint, m_pAddPointData, MAX_ATTRIBUTE_NUM);
        Array.Copy(msg.StatePoint, m_pAddPointDataSour, MAX_ATTRIBUTE_NUM);
        UpdateStatePoint(m_pTermPoint, m_pAddPointData);
    }

    /// <summary>What attribute <paramref name="i"/> with <paramref name="v"/> points does, as its label shows it.</summary>
    public static string EffectText(int i, int v) => i switch
    {
        0 or 1 => "+" + (v * 5).ToString(C),
        2 or 8 or 9 => Pct(v * 0.25f),
        3 => "+" + v.ToString(C),
        4 or 6 => Pct(v * 0.1f),
        5 or 13 => Pct(v * 0.2f),
        7 or 12 or 15 => Pct(v),
        10 => (v * 5).ToString(C),
        11 => (v * 100f).ToString("N1", C),
        14 => (v * 60f).ToString("N0", C),
        _ => "",
    };

    /// <summary>
    /// Takes a figure already in percent and does not multiply by 100: 7 points in attribute 2
    /// arrive as 1.75 and read "1.75%", while 7 points in attribute 7 read "7.00%".
    /// </summary>
    private static string Pct(float f) => f.ToString("N2", C) + "%";

    /// <summary>The points of attribute <paramref name="i"/> as its label shows them.</summary>
    public static string PointsText(int i, int v) => i < 2 ? v.ToString(C) : string.Format(C, "{0}/50", v);

    /// <summary>
    /// Redraws the labels of all four tabs, hidden ones included, so switching tabs needs no
    /// refresh.
    /// </summary>
    public void UpdateStatePoint(int[] termPoint, int[] addPoint)
    {
        for (int t = 0; t < MAX_TAB_NUM; t++)
            if (m_pStatePoint[t] is { } l) l.Text = termPoint[t].ToString(C);
        for (int i = 0; i < MAX_ATTRIBUTE_NUM; i++)
        {
            if (m_pLeftPoint[i] is { } left) left.Text = EffectText(i, addPoint[i]);
            if (m_pRightPoint[i] is { } right) right.Text = PointsText(i, addPoint[i]);
        }
    }

    public override void Destroy()
    {
        base.Destroy();
        Destroy(m_pWnd);
        m_pWnd = null;
        // A later server answer would otherwise still reach this object and write to labels of a
        // destroyed window.
        TNetMessage.RemoveThisAllListener(this);
        TGameMessage.RemoveThisAllListener(this);
    }
}
