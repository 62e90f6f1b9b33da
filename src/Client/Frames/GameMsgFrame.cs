using Client.Message;
using Engine.Scene;
using Engine.UI;

namespace Client.Frames;

/// <summary>
/// The base of the message boxes. A box is not a window: it lives in the window manager's box list
/// under its kind, shares the manager's depth counters, and closes itself after broadcasting its
/// answer on the game event its opener named.
/// </summary>
public abstract class GameMsgFrame
{
    private GameMsgFrameType m_FrameType;
    private GameObject? m_WindowObject;

    /// <summary>The box's main panel.</summary>
    protected UIPanel? pView;
    /// <summary>Sub panels kept one depth step above <see cref="pView"/>.</summary>
    protected readonly List<UIPanel> pSubView = new();
    /// <summary>Name index of the box's object tree.</summary>
    protected readonly Dictionary<string, Transform> ComponentsList = new(StringComparer.Ordinal);

    protected GameMsgFrame(GameMsgFrameType type) { m_FrameType = type; }

    public GameMsgFrameType FrameType { get => m_FrameType; set => m_FrameType = value; }

    /// <summary>The box's object tree.</summary>
    public GameObject? WindowObject { get => m_WindowObject; set => m_WindowObject = value; }

    /// <summary>The box's main panel (null before it is built).</summary>
    public UIPanel? View => pView;

    /// <summary>Reacts to the Escape key; true when the box consumed it.</summary>
    public abstract bool EscCancel();

    /// <summary>Raises the box above every normal window.</summary>
    public virtual void FlipToTop()
    {
        if (!EngineObject.IsAlive(pView)) return;
        var mgr = GameFrameMgr.Instance;
        mgr.MaxViewDepth += pSubView.Count + 1;
        pView.Depth = mgr.MaxViewDepth;
        int sub = pView.Depth + 1;
        foreach (var p in pSubView)
            if (EngineObject.IsAlive(p)) p.Depth = sub;
    }

    /// <summary>
    /// Registers the box's object: its first panel becomes <see cref="pView"/> and raises the box
    /// when selected, the given panels become sub panels, and wnd goes under the UI root.
    /// </summary>
    public virtual void AddToWndList(GameObject wnd, params UIPanel?[] panels)
    {
        WindowObject = wnd;
        if (!EngineObject.IsAlive(wnd)) return;
        pView = wnd.GetComponentInChildren<UIPanel>(true);
        if (pView is not null)
        {
            UIEventListener.Get(pView.GameObject).Select += AdjustShowOrder;
            foreach (var p in panels)
                if (EngineObject.IsAlive(p)) pSubView.Add(p);
        }
        FrameRoot.AddToUIRoot(wnd);
    }

    /// <summary>Releases the box; the base holds nothing.</summary>
    public virtual void Destroy() { }

    public void AdjustShowOrder(GameObject sender, bool selected)
    {
        if (selected) FlipToTop();
    }

    /// <summary>Raises the box above every window raised with FlipToTop.</summary>
    public void SetTopMost()
    {
        if (!EngineObject.IsAlive(pView)) return;
        var mgr = GameFrameMgr.Instance;
        mgr.MaxTopDepth += 1;
        pView.Depth = mgr.MaxTopDepth;
    }

    /// <summary>Indexes parent's tree by object name, as windows do (the first object of a name wins).</summary>
    public void CollectComponents(Transform? parent, bool reset)
    {
        if (reset) ComponentsList.Clear();
        if (EngineObject.IsAlive(parent)) GameFrame.Collect(ComponentsList, parent);
    }

    public T? GetComponent<T>(string name) where T : class =>
        ComponentsList.TryGetValue(name, out var t) && EngineObject.IsAlive(t) ? t.GameObject.GetComponent<T>() : null;

    /// <summary>A child the box cannot work without; a miss is recorded in <see cref="GameFrameMgr.LayoutMisses"/> (as windows do).</summary>
    public T? Require<T>(string name) where T : class
    {
        var found = LayoutMisses.Find<T>(ComponentsList, name);
        if (found is null) GameFrameMgr.Instance.LayoutMisses.Record(GetType().Name, name, typeof(T), ComponentsList);
        return found;
    }

    /// <summary>A child the box does without when its layout lacks it; nothing is recorded.</summary>
    public T? Optional<T>(string name) where T : class => LayoutMisses.Find<T>(ComponentsList, name);

    /// <summary>Builds the box's tree once (without showing it); false when it was already built or cannot be.</summary>
    public abstract bool LoadGUI();

    public GameObject? GetGameObject(string name) =>
        ComponentsList.TryGetValue(name, out var t) && EngineObject.IsAlive(t) ? t.GameObject : null;

    /// <summary>Builds a box layout under the UI root, named after the box's kind; null when it cannot be loaded.</summary>
    protected GameObject? BuildLayout(string layoutName)
    {
        var go = FrameRoot.InstantiateLayout(layoutName);
        if (go is null) return null;
        go.Name = FrameType.ToString();
        AddToWndList(go, go.GetComponentInChildren<UIPanel>(true));
        // A box over another box, or one that holds every other click, dims what is under it, so
        // that only the top box reads as live and nothing beneath shows through it.
        if (IsModal || GameFrameMgr.Instance.MessageBoxes.Any(b => !ReferenceEquals(b, this) && EngineObject.IsAlive(b.WindowObject)))
            AddDimmer(go);
        // A box over a box that holds the pointer takes the hold while it is open: the box on top,
        // the one the player sees, is the one its clicks reach. The hold goes back when it closes.
        if (UICamera.ModalObject is { } holder
            && GameFrameMgr.Instance.MessageBoxes.Any(b => !ReferenceEquals(b, this) && ReferenceEquals(b.WindowObject, holder)))
        {
            m_pHeldBefore = holder;
            UICamera.ModalObject = go;
        }
        return go;
    }

    private GameObject? m_pHeldBefore;

    /// <summary>Gives up this box's hold on the pointer: back to the box that held it before, if that is still open.</summary>
    protected void ReleaseHold()
    {
        if (!EngineObject.IsAlive(WindowObject) || !ReferenceEquals(UICamera.ModalObject, WindowObject)) return;
        UICamera.ModalObject = EngineObject.IsAlive(m_pHeldBefore) && m_pHeldBefore.ActiveInHierarchy ? m_pHeldBefore : null;
    }

    /// <summary>Whether the box holds the clicks while it is open (set before its layout is built).</summary>
    protected virtual bool IsModal => false;

    /// <summary>The name of the screen-wide shade a stacked box lays under itself.</summary>
    public const string DimmerName = "Dim_Sprite";
    public static readonly Color DimColor = new(0, 0, 0, 0.5f);

    private static void AddDimmer(GameObject box)
    {
        var dim = new GameObject(DimmerName);
        dim.Transform.SetParent(box.Transform, false);
        // Sampled inside the atlas's white block: a stretched sprite's edge texels would blend with
        // their neighbours and leave a lighter rim round the screen.
        var sprite = dim.AddComponent<UITexture>();
        sprite.TextureName = "sample";
        sprite.UVRect = new System.Numerics.Vector4(0.004f, 0.004f, 0.006f, 0.006f);
        sprite.Color = DimColor;
        sprite.Depth = -10;
        sprite.Anchor = AnchorTarget.VisibleArea;
        sprite.StretchWidth = true;
        sprite.StretchHeight = true;
        UIWidget.ApplyAnchors(dim);
    }

    /// <summary>
    /// Sends the box's answer and closes the box: broadcast, then release the modal hold, then leave
    /// the manager's list. The box closes even when a listener throws. A box already closed (answered,
    /// or closed by other code earlier in the frame) answers nothing.
    /// </summary>
    protected void Answer<TPayload>(GameEventType ev, TPayload payload, bool modal) where TPayload : tagGameEvent
    {
        var mgr = GameFrameMgr.Instance;
        if (!mgr.IsOpen(this)) return;
        try { TGameMessage.Broadcast(ev, payload); }
        finally
        {
            // Only this box's own hold: a modal box opened by a listener keeps its hold.
            _ = modal;
            ReleaseHold();
            // This box, not merely the oldest of its kind: a second box of the same kind stays open.
            mgr.KillObj(this);
        }
    }

    /// <summary>Hides a box's tree at once (no more clicks this frame) and destroys it at the end of the frame.</summary>
    protected static void CloseTree(GameObject? tree)
    {
        if (!EngineObject.IsAlive(tree)) return;
        tree.SetActive(false);
        EngineObject.Destroy(tree);
    }
}
