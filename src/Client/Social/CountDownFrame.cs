using System.Globalization;
using Client.Common;
using Client.Data;
using Client.Frames;
using Engine.Scene;
using Engine.UI;

namespace Client.Social;

/// <summary>
/// The dungeon's time left, in the mini-map's "InstanceCountdown_Container". It counts down by the
/// run's own clock, not the wall clock, so a change of the device's clock moves nothing; a time over
/// an hour shows its whole hours (a day and more too), under an hour minutes and seconds. Once run
/// out it keeps its last text until the next entry.
/// </summary>
public sealed class CountDownFrame : GameFrame
{
    public const string Area = "InstanceCountdown_Container";

    private GameObject? m_pWnd;
    private UILabel? m_pCDTime;
    private UILabel? m_pLeftTime;
    /// <summary>The run tick (ms) the time runs out at; long.MinValue until a limit is set.</summary>
    private long m_EndTime = long.MinValue;

    /// <summary>Whether the countdown part is shown.</summary>
    public bool Shown => EngineObject.IsAlive(m_pWnd) && m_pWnd!.ActiveSelf;

    /// <summary>The time text shown now.</summary>
    public string TimeText => m_pCDTime?.Text ?? "";

    public override void Initialize()
    {
        var mgr = GameFrameMgr.Instance;
        var mini = mgr.GetFrame(GameFrameType.MiniMapFrame) ?? mgr.CreateFrame(GameFrameType.MiniMapFrame);
        m_pWnd = mini?.GetGameObject(Area);
        m_pCDTime = m_pLeftTime = null;
        if (m_pWnd is null) return;
        CollectComponents(m_pWnd.Transform, true);
        m_pCDTime = Require<UILabel>("cd_Label");
        m_pLeftTime = Require<UILabel>("word_Label");
        m_pWnd.SetActive(false);
    }

    /// <summary>Starts the countdown: <paramref name="tick"/> milliseconds from now.</summary>
    public void SetCDTime(int tick) => m_EndTime = Tools.RunMs + tick;

    /// <summary>The time left now, in milliseconds (negative once run out).</summary>
    public long LeftMs => m_EndTime == long.MinValue ? -1 : m_EndTime - Tools.RunMs;

    public override void Update()
    {
        base.Update();
        long now = Tools.RunMs;
        if (m_EndTime < now) return;
        if (m_pLeftTime is not null) m_pLeftTime.Text = StringTable.Instance["Instance_Time"];
        if (m_pCDTime is not null) m_pCDTime.Text = FormatLeft(m_EndTime - now);
    }

    /// <summary>The remaining time as shown: whole hours, minutes and seconds past an hour, else minutes and seconds (seconds cut, not rounded).</summary>
    public static string FormatLeft(long ms)
    {
        long s = Math.Max(0, ms) / 1000;
        return ms > 3_600_000
            ? string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", s / 3600, s / 60 % 60, s % 60)
            : string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", s / 60, s % 60);
    }

    public override void ShowWnd(bool visible)
    {
        if (EngineObject.IsAlive(m_pWnd)) m_pWnd!.SetActive(visible);
    }

    public override bool EscCancel() => false;

    public override bool IsVisible() => Shown;

    public override void Destroy()
    {
        base.Destroy();
        if (EngineObject.IsAlive(m_pWnd)) Destroy(m_pWnd);
        m_pWnd = null;
    }
}
