using Client.Frames;
using Client.Message;

namespace Client.Social;

/// <summary>
/// The dungeon instances: on entering one it shows (or hides) the countdown in the mini-map, and it
/// remembers the level last chosen in the level picker, which the picker offers first the next time.
/// Made once for the run; the world starts and stops its listener.
/// </summary>
public sealed class InstanceMgr
{
    public static InstanceMgr Instance => ClientContext.Current.InstanceMgr ??= new InstanceMgr();

    public CountDownFrame? m_pCountDownFrame;
    public int m_LastMapLevel;

    public void Initialize() =>
        TNetMessage.AddListener<tagNS_EnterInstance>(ServerMessage.SM_ENTERINSTANCE, OnNetEnterInstance);

    public void Destroy()
    {
        TNetMessage.RemoveThisAllListener(this);
        TGameMessage.RemoveThisAllListener(this);
    }

    public int GetLastMapLevel() => m_LastMapLevel;

    public void SetLastMapLevel(int aVal) => m_LastMapLevel = aVal;

    private void OnNetEnterInstance(tagNS_EnterInstance cmd)
    {
        if (cmd.ErrorCode != 0) return;
        var mgr = GameFrameMgr.Instance;
        m_pCountDownFrame = (mgr.GetFrame(GameFrameType.CountDownFrame) ?? mgr.CreateFrame(GameFrameType.CountDownFrame)) as CountDownFrame;
        if (m_pCountDownFrame is null) return;
        if (cmd.TimeLimit == -1) { m_pCountDownFrame.ShowWnd(false); return; }
        m_pCountDownFrame.ShowWnd(true);
        m_pCountDownFrame.SetCDTime(cmd.TimeLimit);
    }
}
