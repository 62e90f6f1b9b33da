using System.Numerics;
using Engine.Scene;
using Engine.UI;

namespace Client.Frames;

/// <summary>
/// The base of every window. A window builds its object tree from a layout under the UI root,
/// indexes the tree by object name, registers its panels (whose depth orders it among the other
/// windows) and lists the child windows that die with it. The window manager creates, updates and
/// destroys it; a window closes itself with <c>GameFrameMgr.Instance.AddToDestroyList(this)</c>.
/// </summary>
public abstract class GameFrame
{
    private GameFrameType m_GameFrameClass = GameFrameType.NullFrame;
    private EItemStrategy m_Strategy = EItemStrategy.Null;

    /// <summary>Name index of the window's object tree (the first object of a name wins).</summary>
    protected readonly Dictionary<string, Transform> ComponentsList = new(StringComparer.Ordinal);
    /// <summary>The window's own panels; their depth orders the window.</summary>
    protected readonly List<UIPanel> pViewList = new();
    /// <summary>Sub panels kept one depth step above the window's panel.</summary>
    protected readonly List<UIPanel> pSubView = new();
    /// <summary>Child windows destroyed with this one.</summary>
    protected readonly List<GameFrameType> pSubFrame = new();
    /// <summary>The object last raised by <see cref="FlipToTop(GameObject)"/>.</summary>
    protected GameObject? LastTopGameObject;

    /// <summary>The window's type; the manager sets it after <see cref="Initialize"/> has run.</summary>
    public GameFrameType GameFrameClass { get => m_GameFrameClass; set => m_GameFrameClass = value; }

    /// <summary>The item strategy the window imposes while it is visible and frontmost.</summary>
    public EItemStrategy Strategy { get => m_Strategy; set => m_Strategy = value; }

    /// <summary>The child windows' types, in the order they were added.</summary>
    public IReadOnlyList<GameFrameType> SubFrames => pSubFrame;

    #region Overridables

    /// <summary>Builds the window: layout, name index, panels, widget hooks and bus listeners.</summary>
    public abstract void Initialize();

    /// <summary>Once per rendered frame, in the manager's window order.</summary>
    public virtual void Update() { }

    /// <summary>In the late step of each frame.</summary>
    public virtual void LateUpdate() { }

    /// <summary>
    /// Releases the window. The base forgets the name index and queues the child windows, which
    /// therefore go one frame later. Subclasses call it, destroy their tree and remove their listeners.
    /// </summary>
    public virtual void Destroy()
    {
        ComponentsList.Clear();
        var mgr = GameFrameMgr.Instance;
        foreach (var type in pSubFrame) mgr.AddToDestroyList(type);
        pSubFrame.Clear();
    }

    /// <summary>Reacts to the Escape key; true when the window consumed it.</summary>
    public abstract bool EscCancel();

    /// <summary>Whether the window is shown.</summary>
    public abstract bool IsVisible();

    public virtual Vector4 FrameRect() => Vector4.Zero;

    /// <summary>
    /// The rectangle of a window's layout object: its place and its collider's size (the first collider
    /// in its tree when inTree); zero while the object is gone.
    /// </summary>
    protected static Vector4 LayoutRect(GameObject? wnd, bool inTree = false)
    {
        if (!EngineObject.IsAlive(wnd)) return Vector4.Zero;
        var p = wnd.Transform.LocalPosition;
        var c = inTree ? wnd.GetComponentInChildren<UICollider>() : wnd.GetComponent<UICollider>();
        return new Vector4(p.X, p.Y, c?.Size.X ?? 0, c?.Size.Y ?? 0);
    }

    public virtual Vector3 GetFramePos() => Vector3.Zero;

    public virtual void ScreenSizeChanged() { }

    /// <summary>Subclasses show or hide their objects, then call this; showing raises the window.</summary>
    public virtual void ShowWnd(bool visible)
    {
        if (visible) FlipToTop();
    }

    /// <summary>The highest depth among the window's panels; -1 without any.</summary>
    public virtual int FrameDepth
    {
        get
        {
            int depth = -1;
            bool any = false;
            foreach (var p in pViewList)
            {
                if (!EngineObject.IsAlive(p)) continue;
                if (!any || p.Depth > depth) depth = p.Depth;
                any = true;
            }
            return any ? depth : -1;
        }
    }

    /// <summary>Raises the window above every normal window; its sub panels sit one step above its panel.</summary>
    public virtual void FlipToTop()
    {
        var mgr = GameFrameMgr.Instance;
        foreach (var p in pViewList)
        {
            if (!EngineObject.IsAlive(p)) continue;
            p.Depth = mgr.MaxViewDepth + 1;
            mgr.MaxViewDepth += pSubView.Count + 1;
            foreach (var sub in pSubView)
                if (EngineObject.IsAlive(sub)) sub.Depth = p.Depth + 1;
        }
    }

    /// <summary>Raises the first panel in obj's tree, unless obj is the object raised last.</summary>
    public virtual void FlipToTop(GameObject? obj)
    {
        if (ReferenceEquals(obj, LastTopGameObject) || !EngineObject.IsAlive(obj)) return;
        var panel = obj.GetComponentInChildren<UIPanel>(true);
        if (panel is null) return;
        var mgr = GameFrameMgr.Instance;
        mgr.MaxViewDepth += 1;
        panel.Depth = mgr.MaxViewDepth;
        LastTopGameObject = obj;
    }

    /// <summary>
    /// Registers the window's object: its first panel (depth first, wnd itself first) becomes the
    /// window's panel and raises the window when anything on it is selected, the given panels become
    /// sub panels, and wnd goes under the UI root. Returns the window's panel, or null.
    /// </summary>
    public virtual UIPanel? AddToWndList(GameObject wnd, params UIPanel?[] panels)
    {
        UIPanel? main = null;
        if (EngineObject.IsAlive(wnd))
        {
            main = wnd.GetComponentInChildren<UIPanel>(true);
            if (main is not null)
            {
                pViewList.Add(main);
                UIEventListener.Get(main.GameObject).Select += AdjustShowOrder;
                AddUIPanel(panels);
            }
            FrameRoot.AddToUIRoot(wnd);
        }
        return main;
    }

    /// <summary>Appends every present panel of the list to the sub panels.</summary>
    public virtual void AddUIPanel(params UIPanel?[] panels)
    {
        foreach (var p in panels)
            if (EngineObject.IsAlive(p)) pSubView.Add(p);
    }

    #endregion

    /// <summary>Adds a child window, destroyed with this one.</summary>
    public void AddChild(GameFrameType type) => pSubFrame.Add(type);

    /// <summary>The "selected" notification of the window's panel object: selecting raises the window.</summary>
    public void AdjustShowOrder(GameObject sender, bool selected)
    {
        if (selected) FlipToTop();
    }

    /// <summary>Raises the window above every window raised with <see cref="FlipToTop()"/>; sub panels stay.</summary>
    public void SetTopMost()
    {
        var mgr = GameFrameMgr.Instance;
        foreach (var p in pViewList)
        {
            if (!EngineObject.IsAlive(p)) continue;
            mgr.MaxTopDepth += 1;
            p.Depth = mgr.MaxTopDepth;
        }
    }

    /// <summary>
    /// Indexes parent's tree by object name: parent first, then depth first in child order, inactive
    /// objects included; the first object of a name wins. reset forgets the old index first.
    /// </summary>
    public void CollectComponents(Transform? parent, bool reset)
    {
        if (reset) ComponentsList.Clear();
        if (EngineObject.IsAlive(parent)) Collect(ComponentsList, parent);
    }

    internal static void Collect(Dictionary<string, Transform> into, Transform t)
    {
        into.TryAdd(t.GameObject.Name, t);
        for (int i = 0; i < t.ChildCount; i++) Collect(into, t.GetChild(i));
    }

    /// <summary>The T on the object indexed under name; null when the name is unknown or the object lacks T.</summary>
    public T? GetComponent<T>(string name) where T : class =>
        ComponentsList.TryGetValue(name, out var t) && EngineObject.IsAlive(t) ? t.GameObject.GetComponent<T>() : null;

    /// <summary>
    /// A child the window cannot work without: the T on the object indexed under name (the object
    /// itself for <see cref="GameObject"/>). A name the layout lacks, or an object without T, is
    /// recorded in the window manager's <see cref="GameFrameMgr.LayoutMisses"/> and returns null.
    /// </summary>
    public T? Require<T>(string name) where T : class
    {
        var found = LayoutMisses.Find<T>(ComponentsList, name);
        if (found is null) GameFrameMgr.Instance.LayoutMisses.Record(GetType().Name, name, typeof(T), ComponentsList);
        return found;
    }

    /// <summary>A child the window does without when its layout lacks it: as <see cref="Require{T}"/>, recording nothing.</summary>
    public T? Optional<T>(string name) where T : class => LayoutMisses.Find<T>(ComponentsList, name);

    public GameObject? GetGameObject(string name) =>
        ComponentsList.TryGetValue(name, out var t) && EngineObject.IsAlive(t) ? t.GameObject : null;

    public Dictionary<string, Transform> GetComponentsList() => ComponentsList;

    /// <summary>The transform of the window's first panel; null without panels.</summary>
    public Transform? transform => pViewList.Count > 0 && EngineObject.IsAlive(pViewList[0]) ? pViewList[0].Transform : null;

    /// <summary>Detaches obj from its parent and destroys it (at the end of the frame).</summary>
    public void Destroy(GameObject? obj)
    {
        if (!EngineObject.IsAlive(obj)) return;
        obj.Transform.SetParent(null, false);
        EngineObject.Destroy(obj);
    }

    public void SetFrameClass(GameFrameType type) => m_GameFrameClass = type;
}
