using Client.Common;
using Client.Message;
using Engine.Scene;
using Engine.UI;

namespace Client.Hud;

using Client.Frames;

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
