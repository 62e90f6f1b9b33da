using System.Reflection;
using Client.Message;
using Engine.Core;
using Engine.Inputs;
using Engine.Scene;
using Engine.UI;

namespace Client.Frames;

/// <summary>
/// Holds every open window by type: creates them, updates them once per frame in a fixed order,
/// destroys them through a deferred list, keeps the two depth counters that stack them, knows the
/// item strategy of the frontmost window and turns Enter outside any text input into a game event.
/// It also keeps the open message boxes (<see cref="CreateObj{T}"/>). Main thread only.
/// </summary>
public sealed partial class GameFrameMgr
{
    /// <summary>This type's mutable state, one per ClientContext: a fresh one starts it afresh.</summary>
    internal sealed class Statics
    {
        internal readonly Dictionary<GameFrameType, Func<GameFrame>> s_factories = new();
    }

    private static Statics S => ClientContext.Current.FrameClasses;

    /// <summary>The single manager, created on first use.</summary>
    public static GameFrameMgr Instance => ClientContext.Current.GameFrameMgr ??= new GameFrameMgr();

    private static readonly tagGameEvent s_plainEvent = new();

    // A Dictionary keeps entries in insertion order, and a new entry takes the slot of the entry
    // removed last: exactly the window order the update walk uses.
    private readonly Dictionary<GameFrameType, GameFrame> m_mapChild = new();
    private List<GameFrame> m_listChild = new();
    private readonly List<GameFrame> m_listDestroy = new();
    private GameFrame? CombatFrameCache;
    private GameFrame? WorldPickerFrameCache;

    /// <summary>Depth counter of normal windows; only ever grows.</summary>
    public int MaxViewDepth { get; set; } = 10000;
    /// <summary>Depth counter of top-most windows; only ever grows.</summary>
    public int MaxTopDepth { get; set; } = 10000000;
    /// <summary>The children the windows and boxes required and did not find in their layouts.</summary>
    public LayoutMisses LayoutMisses { get; } = new();
    /// <summary>While true the hotkey map ignores every hotkey not usable during key editing.</summary>
    public bool IsKeyEditable { get; set; }

    /// <summary>The combat layer while it is held.</summary>
    public GameFrame? CombatSysFrame => CombatFrameCache;
    /// <summary>The world picker while it is held.</summary>
    public GameFrame? WorldPickerFrame => WorldPickerFrameCache;

    private GameFrameMgr()
    {
        UICamera.ScreenResized += ScreenSizeChanged;
        UICamera.GlobalKey += OnGlobalKeyboardEvent;
    }

    #region Window classes

    private static Dictionary<GameFrameType, Func<GameFrame>> s_factories => S.s_factories;
    private static Dictionary<string, Type>? s_classesByName;

    /// <summary>Names the class built for a type, overriding the class of the same name.</summary>
    public static void RegisterFrameClass(GameFrameType type, Func<GameFrame> factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        s_factories[type] = factory;
    }

    /// <summary>True when a window class is registered or found for the type.</summary>
    public static bool HasFrameClass(GameFrameType type) => FindFactory(type) is not null;

    internal static void UnregisterFrameClass(GameFrameType type) => s_factories.Remove(type);

    private static Func<GameFrame>? FindFactory(GameFrameType type)
    {
        if (s_factories.TryGetValue(type, out var f)) return f;
        s_classesByName ??= ScanWindowClasses();
        if (!s_classesByName.TryGetValue(type.ToString(), out var cls)) return null;
        f = () => (GameFrame)Activator.CreateInstance(cls)!;
        s_factories[type] = f;
        return f;
    }

    // The window class of a type is the client's class named like the type's member.
    private static Dictionary<string, Type> ScanWindowClasses()
    {
        var map = new Dictionary<string, Type>(StringComparer.Ordinal);
        Type?[] types;
        try { types = typeof(GameFrame).Assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types; }
        foreach (var t in types)
        {
            if (t is null || t.IsAbstract || !typeof(GameFrame).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) is null) continue;
            map.TryAdd(t.Name, t);
        }
        return map;
    }

    #endregion

    #region Windows

    /// <summary>
    /// Creates the window of a type, or returns the one already held (live or queued for destruction)
    /// with a warning. The window is held during its own Initialize and learns its type afterwards;
    /// father, when given, gets it as a child once it is built. Null for a type without a window class.
    /// </summary>
    public GameFrame? CreateFrame(GameFrameType type, GameFrame? father = null)
    {
        if (m_mapChild.TryGetValue(type, out var held))
        {
            Log.Warning(string.Format("{0} Duplicate creation!", type));
            return held;
        }
        var factory = FindFactory(type);
        if (factory is null)
        {
            Log.Error(string.Format("{0} has no window class", type));
            return null;
        }
        var frame = factory();
        m_mapChild.Add(type, frame);
        if (type == GameFrameType.WorldPickerFrame) WorldPickerFrameCache = frame;
        else if (type == GameFrameType.CombatSysFrame) CombatFrameCache = frame;
        RebuildList();
        frame.Initialize();
        frame.GameFrameClass = type;
        father?.AddChild(type);
        return frame;
    }

    /// <summary>The held window of a type; null when none is held or it is queued for destruction.</summary>
    public GameFrame? GetFrame(GameFrameType type) =>
        m_mapChild.TryGetValue(type, out var frame) && !m_listDestroy.Contains(frame) ? frame : null;

    /// <summary>Queues the held window of a type for destruction at the next update; false when none is held.</summary>
    public bool AddToDestroyList(GameFrameType type)
    {
        if (!m_mapChild.TryGetValue(type, out var frame)) return false;
        Queue(frame);
        return true;
    }

    /// <summary>Queues a window for destruction at the next update; false when it is not the held window of its type.</summary>
    public bool AddToDestroyList(GameFrame? frame)
    {
        // A stale reference (a window already destroyed, whose type now holds another window) must
        // not take the new window's place in the map with it.
        if (frame is null || !m_mapChild.TryGetValue(frame.GameFrameClass, out var held) || !ReferenceEquals(held, frame)) return false;
        Queue(frame);
        return true;
    }

    // A window queued twice is still destroyed once.
    private void Queue(GameFrame frame)
    {
        if (!m_listDestroy.Contains(frame)) m_listDestroy.Add(frame);
    }

    /// <summary>
    /// The per-frame step: destroys the windows queued before it began (last queued first; windows
    /// queued meanwhile, such as the children of a destroyed window, wait for the next step), then
    /// updates every held window in order, reading the live list at each step.
    /// </summary>
    public void Update()
    {
        for (int i = m_listDestroy.Count - 1; i >= 0; i--)
        {
            if (i >= m_listDestroy.Count) continue;
            var frame = m_listDestroy[i];
            m_listDestroy.RemoveAt(i);
            DestroyFrame(frame);
        }
        for (int i = 0; i < m_listChild.Count; i++)
            m_listChild[i]?.Update();
    }

    public void LateUpdate()
    {
        for (int i = 0; i < m_listChild.Count; i++)
            m_listChild[i]?.LateUpdate();
    }

    /// <summary>The UI camera's screen-resize notification.</summary>
    public void ScreenSizeChanged()
    {
        for (int i = 0; i < m_listChild.Count; i++)
            m_listChild[i]?.ScreenSizeChanged();
    }

    /// <summary>Destroys the open window of this type at once (nothing when none is open).</summary>
    public void DestroyNow(GameFrameType type)
    {
        if (m_mapChild.TryGetValue(type, out var frame)) DestroyFrame(frame);
    }

    private void DestroyFrame(GameFrame? frame)
    {
        if (frame is null) return;
        var type = frame.GameFrameClass;
        if (!m_mapChild.TryGetValue(type, out var held) || !ReferenceEquals(held, frame)) return;
        m_mapChild.Remove(type);
        RebuildList();
        frame.Destroy();
        if (type == GameFrameType.WorldPickerFrame) WorldPickerFrameCache = null;
        else if (type == GameFrameType.CombatSysFrame) CombatFrameCache = null;
    }

    private void RebuildList() => m_listChild = new List<GameFrame>(m_mapChild.Values);

    /// <summary>The held windows in update order (the manager's own list: do not change it).</summary>
    public List<GameFrame> GetAllChild() => m_listChild;

    /// <summary>
    /// The strategy of the frontmost visible window that declares one. With none, broadcasts
    /// ItemEvent_CancelWarning and answers ItemPocket.
    /// </summary>
    public EItemStrategy GetCurStrategy()
    {
        GameFrame? best = null;
        var list = m_listChild;
        for (int i = 0; i < list.Count; i++)
        {
            var f = list[i];
            if (f is null || f.Strategy == EItemStrategy.Null || !f.IsVisible()) continue;
            if (best is null || CompareFrameDepth(f, best) < 0) best = f;
        }
        if (best is null)
        {
            TGameMessage.Broadcast(GameEventType.ItemEvent_CancelWarning, s_plainEvent);
            return EItemStrategy.ItemPocket;
        }
        return best.Strategy;
    }

    /// <summary>Orders windows frontmost first: -1 when a is in front of b, 1 when behind, 0 when level.</summary>
    public static int CompareFrameDepth(GameFrame a, GameFrame b)
    {
        int da = a.FrameDepth, db = b.FrameDepth;
        return da > db ? -1 : da < db ? 1 : 0;
    }

    /// <summary>
    /// The UI camera's key notification: Return or keypad Enter while no text input is selected and
    /// visible (nor has the focus) becomes GlobalKeyboardEvent; the chat window opens on it.
    /// </summary>
    public void OnGlobalKeyboardEvent(GameObject? sender, KeyCode key)
    {
        var selected = UIInput.Selected;
        if (EngineObject.IsAlive(selected) && selected.IsVisible) return;
        if (UICamera.InputHasFocus) return;
        if (key != KeyCode.Return && key != KeyCode.KeypadEnter) return;
        TGameMessage.Broadcast(GameEventType.GlobalKeyboardEvent, s_plainEvent);
    }

    #endregion
}
