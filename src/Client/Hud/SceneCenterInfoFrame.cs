using Client.CombatSys;
using Client.Common;
using Client.Message;
using Engine.Core;
using Engine.Scene;
using Engine.UI;

namespace Client.Hud;

using Client.Frames;

/// <summary>One notice line: its text and when it was set; a free slot has no text and time -1.</summary>
public sealed class tagCenterInfo
{
    public string strText = "";
    public int dwTime = -1;
    /// <summary>The message id of a pick-up line (0 for none); kept when the line expires.</summary>
    public int msgID;
    /// <summary>Arrival order, so lines set in one frame keep their order: the newest stays last.</summary>
    public long seq;

    public bool IsFree => strText.Length == 0 && dwTime == -1;

    public void Clear()
    {
        strText = "";
        dwTime = -1;
    }

    /// <summary>Oldest first; free slots (time -1) before every line; lines of one tick in arrival order.</summary>
    public static int InfoCompareFunc(tagCenterInfo a, tagCenterInfo b)
    {
        int c = a.dwTime.CompareTo(b.dwTime);
        return c != 0 ? c : a.seq.CompareTo(b.seq);
    }
}

/// <summary>
/// What the two list windows share: slots with their labels, sorted oldest first so that the newest
/// line always stands in the last label; a line goes when it is older than the window's time.
/// </summary>
public abstract class SceneInfoListFrame : GameFrame
{
    protected readonly List<tagCenterInfo> m_Slots = new();
    protected readonly List<UILabel?> m_Labels = new();
    protected GameObject? m_pLayout;
    private long m_seq;

    protected abstract string LayoutName { get; }
    protected abstract string LabelFormat { get; }
    protected abstract int SlotCount { get; }
    protected abstract int ShowTime { get; }

    public override void Initialize()
    {
        m_pLayout = FrameRoot.InstantiateLayout(LayoutName);
        if (m_pLayout is not null)
        {
            CollectComponents(m_pLayout.Transform, true);
            AddToWndList(m_pLayout);
        }
        for (int n = 1; n <= SlotCount; n++)
        {
            // A missing layout leaves the window without labels: nothing shows, nothing breaks.
            var label = m_pLayout is null ? null : Require<UILabel>(string.Format(LabelFormat, n));
            if (label is not null) label.GameObject.SetActive(false);
            m_Labels.Add(label);
            m_Slots.Add(new tagCenterInfo());
        }
    }

    /// <summary>The slots, in display order after the last sort.</summary>
    public IReadOnlyList<tagCenterInfo> Slots => m_Slots;

    /// <summary>The texts of the labels that show, top to bottom.</summary>
    public IEnumerable<string> ShownTexts()
    {
        foreach (var l in m_Labels)
            if (l is not null && l.GameObject.ActiveSelf) yield return l.Text;
    }

    /// <summary>Sets a slot's line at now.</summary>
    protected void SetLine(tagCenterInfo slot, string text)
    {
        slot.strText = text ?? "";
        slot.dwTime = Tools.RunTicks;
        slot.seq = ++m_seq;
    }

    public void SortInfo()
    {
        for (int i = 1; i < m_Slots.Count; i++)
        {
            var s = m_Slots[i];
            int j = i - 1;
            while (j >= 0 && tagCenterInfo.InfoCompareFunc(m_Slots[j], s) > 0) { m_Slots[j + 1] = m_Slots[j]; j--; }
            m_Slots[j + 1] = s;
        }
        foreach (var l in m_Labels)
            if (l is not null) l.GameObject.SetActive(false);
        bool raised = false;
        for (int i = 0; i < m_Slots.Count; i++)
        {
            if (m_Slots[i].strText.Length == 0) continue;
            SetShown(true);
            // Over the windows open now (each is raised above the last when it opens): a refusal
            // said while the bag is open must not stand behind the bag.
            if (!raised) { FlipToTop(); raised = true; }
            var label = i < m_Labels.Count ? m_Labels[i] : null;
            if (label is null) continue;
            label.Text = m_Slots[i].strText;
            label.GameObject.SetActive(true);
        }
    }

    public override void Update()
    {
        int now = Tools.RunTicks;
        bool changed = false;
        foreach (var slot in m_Slots)
        {
            // By time alone: an empty line shows no label, yet must free its slot too.
            if (slot.dwTime == -1 || now - slot.dwTime <= ShowTime) continue;
            slot.Clear();
            changed = true;
        }
        if (!changed) return;
        SortInfo();
        bool any = false;
        foreach (var s in m_Slots) any |= s.strText.Length > 0;
        if (!any) SetShown(false);
    }

    private void SetShown(bool shown)
    {
        if (EngineObject.IsAlive(m_pLayout) && m_pLayout.ActiveSelf != shown) m_pLayout.SetActive(shown);
    }

    public override bool IsVisible() => true;
    public override bool EscCancel() => false;

    public override void Destroy()
    {
        TGameMessage.RemoveThisAllListener(this);
        base.Destroy();
        Destroy(m_pLayout);
        m_pLayout = null;
        m_Slots.Clear();
        m_Labels.Clear();
    }
}

/// <summary>
/// The one notice line in the middle of the screen, shown for 6 s; a new notice replaces the one
/// shown and counts its 6 s afresh. Other code reaches it through <c>CombatSysUtil.ShowScreenCenterMsg</c>.
/// </summary>
public sealed class SceneCenterInfoFrame : SceneInfoListFrame
{
    public const int MAX_SCENE_CENTER_INFO = 1;
    public const int CENTER_INFO_TIME = 6000;

    protected override string LayoutName => "centerinfo_Container";
    protected override string LabelFormat => "centerinfo{0}_Label";
    protected override int SlotCount => MAX_SCENE_CENTER_INFO;
    protected override int ShowTime => CENTER_INFO_TIME;

    private Action<string>? m_previousHook;

    public override void Initialize()
    {
        base.Initialize();
        m_previousHook = CombatSysUtil.Instance.CenterSink;
        CombatSysUtil.Instance.CenterSink = AddInfo;
    }

    public void AddInfo(string szInfo)
    {
        var slot = m_Slots.Count > 0 ? m_Slots[0] : null;
        if (slot is null) return;
        SetLine(slot, szInfo);
        SortInfo();
    }

    public override void Destroy()
    {
        if (m_previousHook is not null && CombatSysUtil.Instance.CenterSink == AddInfo) CombatSysUtil.Instance.CenterSink = m_previousHook;
        m_previousHook = null;
        base.Destroy();
    }

    /// <summary>Shows a centre notice when the world's notice window is open; otherwise the text goes to the log.</summary>
    public static void Show(string text)
    {
        if (GameFrameMgr.Instance.GetFrame(GameFrameType.SceneCenterInfoFrame) is SceneCenterInfoFrame f) f.AddInfo(text);
        else Log.Info(text);
    }
}

/// <summary>
/// Up to three lines about picking up and obtaining things, each for 10 s, the newest at the bottom.
/// A line with the same positive message id as one still showing is held back.
/// </summary>
public sealed class SceneTakeInfoFrame : SceneInfoListFrame
{
    public const int MAX_NOTICE_SCENE = 3;
    public const int CENTER_NOTICE_TIME = 10000;
    /// <summary>How long a line holds back a repeat of its message id.</summary>
    public const int RepeatHoldTime = 15000;

    protected override string LayoutName => "Info2_Container";
    protected override string LabelFormat => "info{0}_Label";
    protected override int SlotCount => MAX_NOTICE_SCENE;
    protected override int ShowTime => CENTER_NOTICE_TIME;

    private Action<string, int>? m_previousHook;

    public override void Initialize()
    {
        base.Initialize();
        var util = CombatSysUtil.Instance;
        m_previousHook = util.TakeSink;
        util.TakeSink = AddInfo;
    }

    public override void Destroy()
    {
        var util = CombatSysUtil.Instance;
        if (m_previousHook is not null && util.TakeSink == AddInfo) util.TakeSink = m_previousHook;
        m_previousHook = null;
        base.Destroy();
    }

    public void AddInfo(string szInfo, int MsgId)
    {
        if (m_Slots.Count == 0) return;
        int now = Tools.RunTicks;
        if (MsgId > 0)
            foreach (var s in m_Slots)
                // An expired slot keeps its id with time -1: only a line set recently holds back.
                if (s.msgID == MsgId && s.dwTime != -1 && now - s.dwTime < RepeatHoldTime) return;
        tagCenterInfo? target = null;
        foreach (var s in m_Slots)
            if (s.IsFree) { target = s; break; }
        // Sorted oldest first, so slot 0 holds the oldest line.
        target ??= m_Slots[0];
        SetLine(target, szInfo);
        target.msgID = MsgId;
        SortInfo();
    }

    /// <summary>Adds a pick-up line when the world's window is open; otherwise the text goes to the log.</summary>
    public static void Show(string text, int msgId)
    {
        if (GameFrameMgr.Instance.GetFrame(GameFrameType.SceneTakeInfoFrame) is SceneTakeInfoFrame f) f.AddInfo(text, msgId);
        else Log.Info(text);
    }
}

/// <summary>The banner with the name of the map area just entered, shown for 6 s.</summary>
public sealed class SceneMapInfoFrame : GameFrame
{
    public const int CENTER_INFO_TIME = 6000;

    private GameObject? m_pWndArea;
    private UILabel? m_pStcArea;
    public int m_dwAreaTime;

    public override void Initialize()
    {
        m_pWndArea = FrameRoot.InstantiateLayout("SceneTips_Container");
        if (m_pWndArea is not null)
        {
            CollectComponents(m_pWndArea.Transform, true);
            AddToWndList(m_pWndArea);
            m_pStcArea = Require<UILabel>("Label");
            m_pWndArea.SetActive(false);
        }
        TGameMessage.AddListener<tagEnterMapAreaEvent>(GameEventType.MapEvent_EnterArea, OnEnterMapAreaEvent);
    }

    public void OnEnterMapAreaEvent(tagEnterMapAreaEvent e)
    {
        if (!EngineObject.IsAlive(m_pWndArea)) return;
        if (m_pStcArea is not null) m_pStcArea.Text = e.mapAreaName ?? "";
        m_pWndArea.SetActive(true);
        m_dwAreaTime = Tools.RunTicks;
    }

    /// <summary>The name on the banner while it shows; empty when hidden.</summary>
    public string ShownName => EngineObject.IsAlive(m_pWndArea) && m_pWndArea.ActiveSelf ? m_pStcArea?.Text ?? "" : "";

    public override void Update()
    {
        // The entry's area is entered behind the loading screen: its six seconds count from when it can be seen.
        if (EngineObject.IsAlive(m_pWndArea) && m_pWndArea.ActiveSelf && GameFrameMgr.Instance.GetFrame(GameFrameType.LoadingFrame) is not null)
            m_dwAreaTime = Tools.RunTicks;
        else if (EngineObject.IsAlive(m_pWndArea) && m_pWndArea.ActiveSelf && Tools.RunTicks - m_dwAreaTime > CENTER_INFO_TIME)
            m_pWndArea.SetActive(false);
    }

    public override bool IsVisible() => true;
    public override bool EscCancel() => false;

    public override void Destroy()
    {
        TGameMessage.RemoveThisAllListener(this);
        base.Destroy();
        Destroy(m_pWndArea);
        m_pWndArea = null;
    }
}
