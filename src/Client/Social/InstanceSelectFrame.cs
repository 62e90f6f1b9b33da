/*
 * Two inputs fill the picker: the NPC event, taken in by SetNPC, and the top-pass message, taken
 * in by NetSetTopLevel. SetNPC stores the offer, sets the slider's range and sends a first line
 * through Talk; the message then replaces the highest level and places the slider. The slider
 * holds a position between 0 and 1, so SelectedLevel needs m_sliderMin and m_sliderMax, set in
 * SetRange, to turn it into a level. Closing queues the frame on the manager's destroy list, and
 * Destroy then drops the listener.
 */
using System.Globalization;
using Client.Common;
using Client.Data;
using Client.Frames;
using Client.ItemCompose;
using Client.Message;
using Client.Net;
using Client.Roles;
using Client.Tooltip;
using Client.UI;
using Engine.Scene;
using Engine.UI;

namespace Client.Social;

/// <summary>
/// The dungeon level picker an instance NPC's dialogue opens: a level slider between the lowest
/// level offered and the best level the NPC answers, up to two reward items, and start. Start sends
/// "class_level" to the NPC as a dialogue answer and remembers the level for the next time. It closes
/// when the player walks away from the NPC.
/// </summary>
public sealed class InstanceSelectFrame : GameFrame, INpcFunctionFrame
{
    public const string LayoutName = "InstanceWnd_Container";
    /// <summary>How often the NPC's distance is checked (ms).</summary>
    private const int RangeCheckMs = 1000;

    /// <summary>
    /// Receives the talk lines, is the NPC whose distance Update checks, and filters the top-pass
    /// messages: one with another id is ignored.
    /// </summary>
    public int m_dwNPCId = -1;
    public int m_dwLowLevel = -1;
    public int m_dwMaxLevel = 100;
    public int m_dwItem1 = -1, m_dwItem2 = -1;
    public int m_dwType = -1;
    public string m_szClass = "";
    /// <summary>
    /// Run tick of the last distance check, so that Update asks for the distance about once a
    /// second and not on each call.
    /// </summary>
    public int m_escapeTime;

    private GameObject? m_pWnd;
    private UILabel? m_pTitle, m_pRemain, m_pNextLevel, m_pMin, m_pMax, m_pLevel;
    private UIButton? m_pBtnOK;
    private UISlider? m_pSlider;
    private UIIconSprite? m_pItem1, m_pItem2;
    private int m_sliderMin, m_sliderMax;

    public UIButton? StartButton => m_pBtnOK;
    public UISlider? Slider => m_pSlider;
    public UIIconSprite? Reward1 => m_pItem1;
    public UIIconSprite? Reward2 => m_pItem2;

    public override void Initialize()
    {
        ReloadUI();
        TNetMessage.AddListener<tagNS_InstanceTopPass>(ServerMessage.SM_MAPTOPPASS, NetSetTopLevel);
    }

    /// <summary>
    /// Without the layout it returns early and leaves the control fields null, which is why the
    /// later methods test them before use.
    /// </summary>
    private void ReloadUI()
    {
        m_pWnd = FrameRoot.InstantiateLayout(LayoutName);
        if (m_pWnd is null) return;
        CollectComponents(m_pWnd.Transform, true);
        AddToWndList(m_pWnd, Require<UIPanel>("inst_scroll_view"));
        m_pTitle = Require<UILabel>("WndTitle_Label");
        m_pBtnOK = Require<UIButton>("start_Button");
        m_pSlider = Require<UISlider>("ds_slider");
        m_pItem1 = Require<UIIconSprite>("itemback0");
        m_pItem2 = Require<UIIconSprite>("itemback1");
        m_pRemain = Require<UILabel>("remain_Label");
        m_pNextLevel = Require<UILabel>("nextlevel_Label");
        m_pMin = Require<UILabel>("min_Label");
        m_pMax = Require<UILabel>("max_Label");
        m_pLevel = Optional<UILabel>("lev_Label");
        m_pItem1?.Initialize();
        m_pItem2?.Initialize();
        m_pWnd.SetActive(false);
        foreach (var name in new[] { "Close_Button", "cancel_Button" })
            if (Require<UIButton>(name) is { } b) b.Clicked += _ => EscCancel();
        if (m_pBtnOK is not null) m_pBtnOK.Clicked += _ => OnBtnOK();
        if (m_pSlider is not null) m_pSlider.Changed += _ => ShowLevel();
        // The id is passed as a function because it is still -1 here; the tip reads the value that
        // SetItemID has stored by the time of the hover.
        HoverTip(m_pItem1, () => m_dwItem1);
        HoverTip(m_pItem2, () => m_dwItem2);
    }

    private static void HoverTip(UIIconSprite? cell, Func<int> typeId)
    {
        if (cell is null) return;
        UIEventListener.Get(cell.GameObject).Hover = (go, over) =>
        {
            // Leaving a cell hides the tip just when this cell is its source; otherwise it would
            // take away a tip that another control has shown since.
            if (!over) { if (TooltipFrame.pSrcWnd == cell.GameObject) TooltipFrame.HideTip(); return; }
            int id = typeId();
            if (id <= 0) return;
            TooltipCreator.Instance.SetGoodsItemTips(id, 0, 0);
            TooltipFrame.ShowTipItem(cell.GameObject, null);
        };
    }

    /// <summary>
    /// The id has to be set before SetItemID, whose last step sends a talk line to m_dwNPCId.
    /// </summary>
    public void SetNPC(tagNPCcomposeEvent e)
    {
        SetNPCID(e.globalID);
        SetItemID(e.params1, e.params2, e.params3, e.params4, e.kind, e.strCaption, e.strClass);
    }

    public void SetNPCID(int id) => m_dwNPCId = id;

    public void SetItemID(int dwLowLevel, int dwMaxLevel, int dwItem1, int dwItem2, int dwType, string szCaption, string szClass)
    {
        m_dwLowLevel = dwLowLevel;
        m_dwMaxLevel = dwMaxLevel;
        m_dwItem1 = dwItem1;
        m_dwItem2 = dwItem2;
        m_dwType = dwType;
        m_szClass = szClass ?? "";
        SetRange(dwLowLevel, dwMaxLevel);
        ShowReward(m_pItem1, m_dwItem1);
        ShowReward(m_pItem2, m_dwItem2);
        if (m_pTitle is not null) m_pTitle.Text = szCaption ?? "";
        Talk(m_dwType <= 0 ? "qfo" : "qft");
    }

    /// <summary>
    /// An id the item table doesn't know, such as the default -1, hides the cell, so an offer with
    /// one reward shows one icon.
    /// </summary>
    private static void ShowReward(UIIconSprite? cell, int typeId)
    {
        if (cell is null) return;
        if (ItemProtoData.Instance.FindItemProto(typeId) is not { } proto) { cell.GameObject.SetActive(false); return; }
        cell.Icon = proto.IconMale;
        cell.Quality = proto.Quality;
        cell.GameObject.SetActive(true);
    }

    private void Talk(string content) =>
        SocketInstance.Instance.SendSerialize(new tagNC_NPCTalk { Window = WindowClass.WINDOW_NPCTRADE, Key = 0, dwNPCId = m_dwNPCId, Content = content });

    private void SetRange(int min, int max)
    {
        m_sliderMin = min;
        m_sliderMax = max;
        // One step per level, both ends counted: 10 to 14 gives 5. A range of one level, or a
        // reversed one, gives 0.
        if (m_pSlider is not null) m_pSlider.NumberOfSteps = max > min ? max - min + 1 : 0;
        ShowLevel();
    }

    /// <summary>The level the slider stands at: its position over the range, a half to the even neighbour.</summary>
    public int SelectedLevel =>
        m_pSlider is null ? m_sliderMin
        : m_sliderMin + (int)Math.Round(m_pSlider.Value * (m_sliderMax - m_sliderMin), MidpointRounding.ToEven);

    /// <summary>
    /// For a range of 10 to 14 and a position of 0.6, SelectedLevel is 10 + round(2.4) = 12.
    /// </summary>
    private void ShowLevel()
    {
        if (m_pLevel is not null) m_pLevel.Text = string.Format(CultureInfo.InvariantCulture, "{0}", SelectedLevel) + StringTable.Instance["InstanceLev"];
    }

    /// <summary>The best level the NPC answers: it becomes the highest level offered, and the slider starts at the remembered level.</summary>
    public void NetSetTopLevel(tagNS_InstanceTopPass cmd)
    {
        if (cmd.NpcID != m_dwNPCId) return;
        if (m_pRemain is not null) m_pRemain.Text = cmd.Remain.ToString(CultureInfo.InvariantCulture);
        m_dwMaxLevel = cmd.Level;
        // Adding 1L makes the sum a long, so the largest int doesn't wrap to a negative level.
        if (m_pNextLevel is not null) m_pNextLevel.Text = (cmd.Level + 1L).ToString(CultureInfo.InvariantCulture);
        if (m_pMin is not null) m_pMin.Text = m_dwLowLevel.ToString(CultureInfo.InvariantCulture);
        if (m_pMax is not null) m_pMax.Text = m_dwMaxLevel.ToString(CultureInfo.InvariantCulture);
        int low = m_dwLowLevel, max = m_dwMaxLevel;
        // The range goes in before the position, since SelectedLevel reads the position against
        // it.
        SetRange(low, max);
        int p = InstanceMgr.Instance.GetLastMapLevel();
        // 0 counts as nothing remembered and gives the middle, rounded down: 10 to 15 starts at
        // 12. The long subtraction keeps a wide range from overflowing.
        if (p == 0) p = low + (int)(((long)max - low) / 2);
        if (p < low) p = low;
        // Turns the level into a position: 15 in 10 to 20 gives 0.5, and a remembered 35 is capped
        // to 20 and gives 1. An empty range gives 0 and avoids dividing by zero.
        float pos = low < max ? (float)((Math.Min(p, max) - (double)low) / ((double)max - low)) : 0f;
        if (m_pSlider is not null) m_pSlider.Value = pos;
        ShowLevel();
        // Equal ends still leave one level to start; a best level under the lowest one offered
        // disables the button.
        if (m_pBtnOK is not null) m_pBtnOK.IsEnabled = (long)max - low >= 0;
    }

    public void OnBtnOK()
    {
        if (m_pBtnOK is { IsEnabled: false }) return;
        int level = SelectedLevel;
        // Class "abc" at level 12 is sent as "abc_12".
        Talk(string.Format(CultureInfo.InvariantCulture, "{0}_{1}", m_szClass, level));
        InstanceMgr.Instance.m_LastMapLevel = level;
        EscCancel();
    }

    public override void Update()
    {
        base.Update();
        int now = Tools.RunTicks;
        if (now - m_escapeTime <= RangeCheckMs) return;
        m_escapeTime = now;
        if (RoleMgr.Instance.IsOutValidDist(m_dwNPCId)) GameFrameMgr.Instance.AddToDestroyList(this);
    }

    public override void ShowWnd(bool visible)
    {
        base.ShowWnd(visible);
        if (EngineObject.IsAlive(m_pWnd)) m_pWnd!.SetActive(visible);
    }

    /// <summary>
    /// Returns true when it closed something; a hidden window returns false and isn't queued.
    /// </summary>
    public override bool EscCancel()
    {
        if (!IsVisible()) return false;
        GameFrameMgr.Instance.AddToDestroyList(this);
        return true;
    }

    public override bool IsVisible() => EngineObject.IsAlive(m_pWnd) && m_pWnd!.ActiveSelf;

    public override void Destroy()
    {
        base.Destroy();
        // Must run before the window is destroyed, while the tip's source can still be looked up
        // under it; a tip from another window stays.
        if (EngineObject.IsAlive(m_pWnd) && TooltipFrame.pSrcWnd is { } tip && tip.Transform.IsChildOf(m_pWnd!.Transform)) TooltipFrame.HideTip();
        Destroy(m_pWnd);
        m_pWnd = null;
        TNetMessage.RemoveThisAllListener(this);
    }
}
