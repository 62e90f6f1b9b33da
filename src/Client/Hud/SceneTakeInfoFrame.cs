using Client.CombatSys;
using Client.Common;
using Engine.Core;

namespace Client.Hud;

using Client.Frames;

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
