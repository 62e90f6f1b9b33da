using System.Numerics;
using Client.Common;
using Client.Message;
using Client.Platform;
using Engine.Backend;
using Engine.Core;
using Engine.Inputs;
using Engine.UI;

namespace Client.Hud;

/// <summary>
/// Chooses the mouse cursor picture: an idle cursor that the world picker sets from what lies under
/// the pointer, or an active cursor that an item action switches on until it ends or the player
/// cancels it with the right button. Also remembers where the pointer was last seen inside the window.
/// </summary>
public sealed class CursorMgr
{
    /// <summary>The right button cancels an active cursor only after it has been shown this long.</summary>
    public const int CancelGuardMs = 500;

    public static CursorMgr Instance => ClientContext.Current.CursorMgr ??= new CursorMgr();

    public ECursorState m_eCursorState;
    public ECursorActiveName m_eActiveCursor;
    public int m_ActiveTick;
    /// <summary>Written by the world picker every frame.</summary>
    public ECursorIdleName m_eIdleCursor;
    public int m_dwParam = -1;
    public readonly Image?[] m_hCursor = new Image?[(int)ECursorDisplayType.Num];
    public ECursorDisplayType m_eCursorDisplay = ECursorDisplayType.Num;
    public Vector3 m_ptCursor;

    /// <summary>The window whose cursor is set; the start-up hands over the backend's window.</summary>
    public IWindowBackend? Window { get; set; }

    private readonly CallBack<tagActiveCursorEvent> m_OnActive;

    private CursorMgr()
    {
        m_OnActive = Active;
    }

    /// <summary>Loads the nine cursor pictures, resets to idle and listens for item actions.</summary>
    public void Initialize()
    {
        for (int i = 0; i < m_hCursor.Length; i++)
        {
            var name = i.ToString();
            m_hCursor[i] = CursorImage.From(ResMgr.GetCursorAsset(name), name);
            if (m_hCursor[i] == null) DataHost.WriteLog(string.Format("Failed to load resource {0}", "data/update_mobile/" + name));
        }
        Change2IdleState();
        // A second Initialize (a new run in the same process) must not add a second listener.
        TGameMessage.RemoveThisAllListener(this);
        TGameMessage.AddListener(GameEventType.Event_CursorActive, m_OnActive);
    }

    /// <summary>Back to the idle default; item code calls it when the action that used the active cursor ends.</summary>
    public void Change2IdleState()
    {
        m_eCursorState = ECursorState.Idle;
        m_eActiveCursor = ECursorActiveName.Null;
        m_eIdleCursor = ECursorIdleName.Default;
        m_dwParam = -1;
    }

    public void Destroy()
    {
        Change2IdleState();
        TGameMessage.RemoveThisAllListener(this);
    }

    /// <summary>Switches an active cursor on; ignored while one is active and for Null.</summary>
    public void Active(tagActiveCursorEvent pEvent)
    {
        if (pEvent == null || m_eCursorState != ECursorState.Idle || pEvent.eCursor == ECursorActiveName.Null) return;
        m_eCursorState = ECursorState.Active;
        m_eActiveCursor = pEvent.eCursor;
        m_dwParam = pEvent.dwParam;
        m_ActiveTick = Tools.RunTicks;
    }

    /// <summary>The per-frame step: right-button cancel, the picture when it changed, the pointer position.</summary>
    public void OnWindowsMsg()
    {
        if (Tools.RunTicks - m_ActiveTick > CancelGuardMs && Input.GetMouseButtonUp(1) && m_eActiveCursor != ECursorActiveName.Null)
            Change2IdleState();

        var d = GetCursorDisplay();
        if (d != m_eCursorDisplay)
        {
            var img = m_hCursor[(int)d];
            Window?.SetCursor(img?.Rgba, img?.Width ?? 0, img?.Height ?? 0, 0, 0);
            m_eCursorDisplay = d;
        }

        if (Application.IsFocused && IsInClientRect()) m_ptCursor = Input.MousePosition;
    }

    public ECursorDisplayType GetCursorDisplay()
    {
        if (m_eCursorState == ECursorState.Active)
        {
            return m_eActiveCursor switch
            {
                ECursorActiveName.Identify => ECursorDisplayType.Identify,
                ECursorActiveName.Gem or ECursorActiveName.Key => ECursorDisplayType.UseSpecilItem,
                ECursorActiveName.Mergebind => ECursorDisplayType.Mergebind,
                _ => ECursorDisplayType.Default,
            };
        }
        return m_eIdleCursor switch
        {
            ECursorIdleName.Attack => ECursorDisplayType.Attack,
            ECursorIdleName.NPCTalk => ECursorDisplayType.NPCTalk,
            ECursorIdleName.NPCShop => ECursorDisplayType.NPCShop,
            ECursorIdleName.PickGroundItem => ECursorDisplayType.PickGroundItem,
            ECursorIdleName.Gather => ECursorDisplayType.Gather,
            ECursorIdleName.Unbind => ECursorDisplayType.Mergebind,
            _ => ECursorDisplayType.Default,
        };
    }

    /// <summary>The pointer lies inside the screen, edges included.</summary>
    public bool IsInClientRect()
    {
        var p = Input.MousePosition;
        return p.X >= 0 && p.X <= Screen.Width && p.Y >= 0 && p.Y <= Screen.Height;
    }

    public Vector3 GetCursorPos() => m_ptCursor;
    public void SetIdleCursor(ECursorIdleName name) => m_eIdleCursor = name;
    public ECursorState GetCursorState() => m_eCursorState;
    public ECursorActiveName GetCursorActive() => m_eActiveCursor;
    public ECursorIdleName GetCursorIdle() => m_eIdleCursor;
    public int GetCursorActiveParam() => m_dwParam;

    /// <summary>Back to the state of a new run (tests).</summary>
    public void Reset()
    {
        Destroy();
        Array.Clear(m_hCursor);
        m_eCursorDisplay = ECursorDisplayType.Num;
        m_ActiveTick = 0;
        m_ptCursor = Vector3.Zero;
        Window = null;
    }
}
