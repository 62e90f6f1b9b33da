using Client.Frames;
using Client.Map;
using Client.Message;
using Engine.Scene;

namespace Client.ShortcutBar;

/// <summary>
/// The shortcut bar as far as the world needs it so far: its layout holds the touch joystick, and
/// every frame in which the stick reports a move the bar hands the direction to the world picker;
/// it also runs the walking input (ground picks and the direction keys). The slots, bars and
/// toggles of the bar come with its own window work.
/// </summary>
public sealed class ShortcutBarFrame : GameFrame
{
    public const string LayoutName = "ShortCutBar_Container";

    public GameObject? m_pWnd;
    public Client.WorldFrame.Joystick? m_Joystick;
    public readonly WalkInput m_walkInput = new();

    public override void Initialize()
    {
        m_walkInput.Initialize();
        m_pWnd = FrameRoot.InstantiateLayout(LayoutName);
        if (m_pWnd is null) return;
        CollectComponents(m_pWnd.Transform, false);
        AddToWndList(m_pWnd);
        m_Joystick = Require<Client.WorldFrame.Joystick>("Joystick_Container");
        // Hidden until the first map has loaded.
        m_pWnd.SetActive(false);
        TGameMessage.AddListener<tagGameEvent>(GameEventType.OpenMap, OnOpenMap);
    }

    private void OnOpenMap(tagGameEvent e)
    {
        if (EngineObject.IsAlive(m_pWnd)) m_pWnd.SetActive(true);
    }

    public override void Update()
    {
        m_walkInput.Update();
        if (m_Joystick is { ActiveMoveEvent: true } joy && EngineObject.IsAlive(joy)
            && GameFrameMgr.Instance.WorldPickerFrame is WorldPickerFrame picker)
            picker.JoystickEvent(joy.JoystickDirection);
    }

    public override void Destroy()
    {
        TGameMessage.RemoveListener<tagGameEvent>(GameEventType.OpenMap, OnOpenMap);
        m_walkInput.Destroy();
        base.Destroy();
        if (EngineObject.IsAlive(m_pWnd)) EngineObject.Destroy(m_pWnd);
        m_pWnd = null;
        m_Joystick = null;
    }

    public override bool EscCancel() => false;

    /// <summary>Hides the short-help panel when it shows; whether it showed. The bar has no such panel yet.</summary>
    public bool CancelShortHelp() => false;

    public override bool IsVisible() => EngineObject.IsAlive(m_pWnd) && m_pWnd.ActiveSelf;
}
