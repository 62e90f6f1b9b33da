using Client.CombatSys;
using Engine.Core;

namespace Client.Hud;

using Client.Frames;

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
