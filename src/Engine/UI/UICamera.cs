using System.Numerics;
using Engine.Core;
using Engine.Inputs;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Turns the pointer and the keyboard into widget events. Each frame it finds the topmost object
/// under the pointer (highest panel depth, then widget depth, then the deeper object), keeps the
/// hovered and selected objects, sends press/click/double-click/drag/drop/scroll/key events, and
/// honours a modal object: while one is set, only objects below it receive the pointer.
/// </summary>
public sealed class UICamera : Behaviour
{
    /// <summary>This type's mutable state, one per EngineState: a fresh one starts it afresh.</summary>
    internal sealed class Statics
    {
        internal UICamera? Current;
        internal IUIInput? Input;
        internal float DoubleClickTime = 0.3f;
        internal float DragThreshold = 4f;
        internal float TooltipDelay = 0.5f;
        internal float LongPressTime = 0.5f;
        internal Action<GameObject?, bool>? GlobalPress;
        internal Action<GameObject>? GlobalDragEnd;
        internal Action? ScreenResized;
        internal Action<GameObject?, KeyCode>? GlobalKey;
        internal readonly HashSet<KeyCode> KeysSent = new();
        internal GameObject? _hovered;
        internal GameObject? _selected;
        internal GameObject? _modal;
        internal GameObject? _pressed;
        internal GameObject? _dragged;
        internal GameObject? _lastClicked;
        internal GameObject? _tooltip;
        internal double _lastClickTime = -10;
        internal int _lastClickFrame = int.MinValue / 2;
        internal double _restStart;
        internal Vector2 _pressScreen;
        internal Vector2 _lastScreen;
        internal bool _dragging;
        internal int _lastW;
        internal int _lastH;
        internal readonly List<IUIEventHandler> Handlers = new(8);
        internal Vector2 LastHitPosition;
        internal int CurrentTouchId = -1;
        internal KeyCode CurrentKey;
        internal readonly bool[] Down = new bool[3], Up = new bool[3];
        internal Vector2 _prevWorld;
        internal readonly List<IUIEventHandler>[] Pool = { new(8), new(8), new(8), new(8) };
        internal int _poolDepth;
        internal readonly double[] NextRepeat = new double[RepeatKeys.Length];
    }

    private static Statics S => EngineState.Current.UICamera;

    public static UICamera? Current { get => S.Current; private set => S.Current = value; }

    /// <summary>Where device state comes from; the host sets this once.</summary>
    public static IUIInput? Input { get => S.Input; set => S.Input = value; }

    /// <summary>Seconds between two clicks that count as a double click.</summary>
    public static float DoubleClickTime { get => S.DoubleClickTime; set => S.DoubleClickTime = value; }
    /// <summary>A second click this many frames after the first is a double click however long the frames took.</summary>
    public const int DoubleClickFrames = 2;
    /// <summary>Pointer travel in pixels before a press becomes a drag.</summary>
    public static float DragThreshold { get => S.DragThreshold; set => S.DragThreshold = value; }
    /// <summary>Seconds the pointer rests before a tooltip shows.</summary>
    public static float TooltipDelay { get => S.TooltipDelay; set => S.TooltipDelay = value; }

    /// <summary>Seconds a press must rest on an object to be a long press (<see cref="UIEventListener.PressHold"/>).</summary>
    public static float LongPressTime { get => S.LongPressTime; set => S.LongPressTime = value; }

    /// <summary>
    /// Every press and release of a pointer button, with the object under the pointer (null: over no
    /// widget, the world) and whether it went down; <see cref="CurrentTouchId"/> says which button. A
    /// release is reported before the drop it ends.
    /// </summary>
    public static event Action<GameObject?, bool>? GlobalPress { add => S.GlobalPress += value; remove => S.GlobalPress -= value; }
    /// <summary>Every drag's end (with the object it started on), after its drop was delivered.</summary>
    public static event Action<GameObject>? GlobalDragEnd { add => S.GlobalDragEnd += value; remove => S.GlobalDragEnd -= value; }

    /// <summary>Raised after the screen size changed (windows re-align to the visible area).</summary>
    public static event Action? ScreenResized { add => S.ScreenResized += value; remove => S.ScreenResized -= value; }
    /// <summary>Every key pressed, with the selected object (or null), before it reaches that object.</summary>
    public static event Action<GameObject?, KeyCode>? GlobalKey { add => S.GlobalKey += value; remove => S.GlobalKey -= value; }

    private static GameObject? _hovered { get => S._hovered; set => S._hovered = value; }
    private static GameObject? _selected { get => S._selected; set => S._selected = value; }
    private static GameObject? _modal { get => S._modal; set => S._modal = value; }
    private static GameObject? _pressed { get => S._pressed; set => S._pressed = value; }
    private static GameObject? _dragged { get => S._dragged; set => S._dragged = value; }
    private static GameObject? _lastClicked { get => S._lastClicked; set => S._lastClicked = value; }
    private static GameObject? _tooltip { get => S._tooltip; set => S._tooltip = value; }
    private static double _lastClickTime { get => S._lastClickTime; set => S._lastClickTime = value; }
    private static int _lastClickFrame { get => S._lastClickFrame; set => S._lastClickFrame = value; }
    private static double _restStart { get => S._restStart; set => S._restStart = value; }
    private static Vector2 _pressScreen { get => S._pressScreen; set => S._pressScreen = value; }
    private static Vector2 _lastScreen { get => S._lastScreen; set => S._lastScreen = value; }
    private static bool _dragging { get => S._dragging; set => S._dragging = value; }
    private static int _lastW { get => S._lastW; set => S._lastW = value; }
    private static int _lastH { get => S._lastH; set => S._lastH = value; }
    private static List<IUIEventHandler> Handlers => S.Handlers;

    public static GameObject? HoveredObject => Alive(_hovered);
    /// <summary>The selected object: text inputs take keys while selected.</summary>
    public static GameObject? SelectedObject
    {
        get => Alive(_selected);
        set => Select(value);
    }
    /// <summary>While set, the pointer reaches only this object and what is below it. A destroyed object counts as none.</summary>
    public static GameObject? ModalObject { get => Alive(_modal); set => _modal = value; }
    /// <summary>The pressed object while a button is held.</summary>
    public static GameObject? PressedObject => Alive(_pressed);
    /// <summary>The object a drag started on, while dragging.</summary>
    public static GameObject? DraggedObject => _dragging ? Alive(_dragged) : null;
    public static bool IsDragging => _dragging;
    /// <summary>Last pointer position in root units and in screen pixels.</summary>
    public static Vector2 LastHitPosition { get => S.LastHitPosition; private set => S.LastHitPosition = value; }
    public static Vector2 LastScreenPosition => _lastScreen;
    /// <summary>The pointer of the current event: -1 left, -2 right, -3 middle button.</summary>
    public static int CurrentTouchId { get => S.CurrentTouchId; private set => S.CurrentTouchId = value; }
    /// <summary>The key being reported.</summary>
    public static KeyCode CurrentKey { get => S.CurrentKey; private set => S.CurrentKey = value; }
    public static bool IsOverUI => _hovered is not null && EngineObject.IsAlive(_hovered);

    /// <summary>
    /// Whether a control that takes clicks lies under the screen point (top-left pixels) at this
    /// moment. <see cref="IsOverUI"/> is as of the camera's last input frame: code that runs before
    /// the camera in a frame where the pointer moved and pressed at once would see the old place.
    /// </summary>
    public static bool IsOverUIAt(Vector2 screenTopLeft)
    {
        if (Root is not { } root) return false;
        var world = root.ScreenToUI(screenTopLeft);
        return world == LastHitPosition ? IsOverUI : Raycast(world) is not null;
    }
    /// <summary>Whether a text input has the keyboard focus.</summary>
    public static bool InputHasFocus => UIInput.Selected != null;

    private static bool[] Down => S.Down;
    private static bool[] Up => S.Up;
    /// <summary>Whether a button went down (up) this frame: 0 left, 1 right, 2 middle.</summary>
    public static bool GetButtonDown(int b) => (uint)b < 3 && Down[b];
    public static bool GetButtonUp(int b) => (uint)b < 3 && Up[b];

    private static GameObject? Alive(GameObject? g) => g is not null && EngineObject.IsAlive(g) ? g : null;

    protected override void Awake() => Current = this;
    protected override void OnEnable() => Current = this;
    protected override void OnDestroy() { if (Current == this) Current = null; }

    protected override void Update()
    {
        if (Input != null) Process(Input);
    }

    private static UIRoot? Root => UIRoot.Roots.Count > 0 ? UIRoot.Roots[0] : null;

    /// <summary>
    /// Gives the UI roots the input's screen size, raising <see cref="ScreenResized"/> when it changed
    /// (not the first time). Each frame's input handling starts with it; a host that lays out windows
    /// before the camera's first frame calls it first, so they are laid out for the real screen.
    /// </summary>
    public static void SyncScreenSize(IUIInput input)
    {
        if (input.ScreenWidth == _lastW && input.ScreenHeight == _lastH) return;
        bool first = _lastW == 0;
        _lastW = input.ScreenWidth; _lastH = input.ScreenHeight;
        UIRoot.ScreenWidth = Math.Max(1, _lastW); UIRoot.ScreenHeight = Math.Max(1, _lastH);
        if (!first) S.ScreenResized?.Invoke();
    }

    /// <summary>Runs one frame of input handling.</summary>
    public static void Process(IUIInput input)
    {
        SyncScreenSize(input);
        var root = Root;
        if (root == null) return;
        var screen = input.PointerPosition;
        bool moved = screen != _lastScreen;
        _lastScreen = screen;
        var world = root.ScreenToUI(screen);
        LastHitPosition = world;
        var hit = Raycast(world);
        double now = Time.RealtimeSinceStartup;

        for (int b = 0; b < 3; b++) { Down[b] = input.GetButtonDown(b); Up[b] = input.GetButtonUp(b); }

        // Click-to-drag: the next press ends the drag and is not a click.
        if (UIDragDropItem.ClickDragging != null)
        {
            UIDragDropItem.ClickDragging.FollowPointer(world);
            if (Down[0] || Down[1])
            {
                var item = UIDragDropItem.ClickDragging;
                if (hit != null) Send(hit, Ev.Drop, item.GameObject);
                item.EndDrag();
                UIDragDropItem.IgnoreClickFrame = Time.FrameCount;
                return;
            }
        }

        if (!_dragging && !ReferenceEquals(hit, Alive(_hovered)))
        {
            var old = Alive(_hovered);
            _hovered = hit;
            if (old != null) { if (ReferenceEquals(_tooltip, old)) { Send(old, Ev.Tooltip, false); _tooltip = null; } Send(old, Ev.Hover, false); }
            if (hit != null) Send(hit, Ev.Hover, true);
            _restStart = now;
        }
        else if (moved) _restStart = now;
        if (_tooltip != null && moved) { Send(_tooltip, Ev.Tooltip, false); _tooltip = null; }
        if (_tooltip == null && !_dragging && _pressed == null && hit != null && now - _restStart >= TooltipDelay && !moved)
        {
            _tooltip = hit;
            Send(hit, Ev.Tooltip, true);
            _restStart = double.MaxValue;
        }

        for (int b = 0; b < 3; b++)
        {
            CurrentTouchId = -1 - b;
            if (Down[b]) PointerDown(hit, screen, b);
            if (b == 0 && input.GetButton(0) && Alive(_pressed) is { } pressed && moved)
            {
                if (!_dragging && Vector2.Distance(screen, _pressScreen) >= DragThreshold)
                {
                    _dragging = true;
                    _dragged = pressed;
                    // The drag takes the pointer: what it rested on hears it left, so a hover card goes
                    // with the drag instead of staying wherever the drop ends. The hover is found again
                    // after the drag.
                    if (Alive(_hovered) is { } rested) Send(rested, Ev.Hover, false);
                    Send(pressed, Ev.DragStart);
                }
                if (_dragging) Send(pressed, Ev.Drag, (world - _prevWorld));
            }
            if (Up[b]) PointerUp(hit, b, now);
        }
        CurrentTouchId = -1;
        _prevWorld = world;

        if (input.Wheel != 0 && hit != null) SendUp(hit, Ev.Scroll, input.Wheel);

        // Keyboard: typed text and keys go to the selected object.
        // Where the device gave the order, the text typed before a key goes first, then the key.
        // The text is made only when something selected hears it: held walking keys type every frame.
        int typedLength = input.TypedLength;
        string? typed = null;
        int textSent = 0;
        var sent = S.KeysSent;
        sent.Clear();
        // By index: an enumerator through the list's interface is an object a frame while a key repeats.
        var presses = input.KeyPresses;
        for (int i = 0; i < presses.Count; i++)
        {
            var (k, before) = presses[i];
            if (!input.GetKeyDown(k) || !IsListedKey(k) || !sent.Add(k)) continue;
            textSent = SendTyped(input, ref typed, textSent, Math.Min(before, typedLength));
            SendKey(k);
        }
        SendTyped(input, ref typed, textSent, typedLength);
        foreach (var k in KeyList)
            if (input.GetKeyDown(k) && !sent.Contains(k)) SendKey(k);
        RepeatEditingKeys(input, now);
    }

    private static int SendTyped(IUIInput input, ref string? typed, int from, int to)
    {
        if (to > from && Alive(_selected) is { } sel)
        {
            typed ??= input.TypedText;
            Send(sel, Ev.Input, typed[from..to]);
        }
        return Math.Max(from, to);
    }

    private static void SendKey(KeyCode k)
    {
        CurrentKey = k;
        var sel = Alive(_selected);
        S.GlobalKey?.Invoke(sel, k);
        if (sel != null) Send(sel, Ev.Key, k);
    }

    private static bool IsListedKey(KeyCode k) => k != KeyCode.None && k is not (>= KeyCode.Mouse0 and <= KeyCode.Mouse6);

    /// <summary>Held this long, an editing key starts to repeat (the usual desktop delay).</summary>
    public const double KeyRepeatDelay = 0.5;
    /// <summary>Then it repeats this often (30 a second).</summary>
    public const double KeyRepeatInterval = 1.0 / 30;
    /// <summary>Most repeats one frame delivers, so a long stall does not empty a box at once.</summary>
    private const int MaxRepeatsPerFrame = 4;

    // The window library reports held letters as repeated characters, but never the editing keys:
    // those repeat from their held time here, as text boxes expect.
    private static readonly KeyCode[] RepeatKeys =
        { KeyCode.Backspace, KeyCode.Delete, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.DownArrow };
    private static double[] NextRepeat => S.NextRepeat;

    private static void RepeatEditingKeys(IUIInput input, double now)
    {
        for (int i = 0; i < RepeatKeys.Length; i++)
        {
            var k = RepeatKeys[i];
            if (input.GetKeyDown(k)) { NextRepeat[i] = now + KeyRepeatDelay; continue; }
            if (!input.GetKey(k)) { NextRepeat[i] = 0; continue; }
            if (NextRepeat[i] <= 0) continue; // held since before the camera saw it go down
            for (int n = 0; n < MaxRepeatsPerFrame && now >= NextRepeat[i] - 1e-9; n++)
            {
                NextRepeat[i] += KeyRepeatInterval;
                var sel = Alive(_selected);
                if (sel == null) continue;
                CurrentKey = k;
                Send(sel, Ev.Key, k);
            }
            if (now >= NextRepeat[i]) NextRepeat[i] = now + KeyRepeatInterval;
        }
    }

    private static Vector2 _prevWorld { get => S._prevWorld; set => S._prevWorld = value; }

    private static void PointerDown(GameObject? hit, Vector2 screen, int b)
    {
        S.GlobalPress?.Invoke(hit, true);
        if (b != 0) { if (hit != null) Send(hit, Ev.Press, true); return; }
        _pressed = hit;
        _pressScreen = screen;
        _dragging = false;
        if (_tooltip != null) { Send(_tooltip, Ev.Tooltip, false); _tooltip = null; }
        if (hit != null) Send(hit, Ev.Press, true);
        Select(hit);
    }

    private static void PointerUp(GameObject? hit, int b, double now)
    {
        S.GlobalPress?.Invoke(hit, false);
        if (b != 0) { if (hit != null) Send(hit, Ev.Press, false); return; }
        var pressed = Alive(_pressed);
        _pressed = null;
        if (pressed == null) { _dragging = false; return; }
        Send(pressed, Ev.Press, false);
        if (_dragging)
        {
            _dragging = false;
            // The drop goes to what is under the pointer; the dragged object itself is no target.
            if (hit != null && !ReferenceEquals(hit, pressed)) Send(hit, Ev.Drop, pressed);
            Send(pressed, Ev.DragEnd);
            _dragged = null;
            S.GlobalDragEnd?.Invoke(pressed);
            _hovered = null; // hover is found again next frame
            return;
        }
        if (!ReferenceEquals(hit, pressed)) return;
        if (UIDragDropItem.IgnoreClickFrame == Time.FrameCount) return;
        Send(pressed, Ev.Click);
        // Clicks are timed by the frame that sees them: at a few frames a second two quick clicks land
        // whole frames apart, so one frame's length is allowed on top of the window; and a window's
        // event queue hands a quick press, release, press, release over one change a frame, so the
        // second click may come two frames after the first however slow the frames are.
        double slack = Math.Clamp(Time.UnscaledDeltaTime, 0, 1);
        if (ReferenceEquals(_lastClicked, pressed)
            && (now - _lastClickTime <= DoubleClickTime + slack || Time.FrameCount - _lastClickFrame <= DoubleClickFrames))
        {
            Send(pressed, Ev.DoubleClick);
            _lastClicked = null;
        }
        else { _lastClicked = pressed; _lastClickTime = now; _lastClickFrame = Time.FrameCount; }
    }

    private static void Select(GameObject? go)
    {
        var old = Alive(_selected);
        if (ReferenceEquals(old, go)) return;
        _selected = go;
        if (old != null) Send(old, Ev.Select, false);
        if (go != null && ReferenceEquals(_selected, go)) Send(go, Ev.Select, true);
    }

    /// <summary>The topmost object with a collider at a point in root units, or null.</summary>
    public static GameObject? Raycast(Vector2 world)
    {
        var modal = Alive(_modal);
        UICollider? best = null;
        UIPanel? bestPanel = null;
        int bestDepth = 0, bestLevel = 0;
        var all = UICollider.All;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.Enabled) continue;
            var go = c.GameObject;
            if (!go.ActiveInHierarchy || !c.Contains(world)) continue;
            if (modal != null && !c.Transform.IsChildOf(modal.Transform)) continue;
            // Depth and panel of the collider's widget; clipped-away parts of scroll views do not count.
            UIPanel? panel = null; int depth = 0, level = 0; bool haveWidget = false;
            for (var t = c.Transform; t != null; t = t.Parent)
            {
                level++;
                var g = t.GameObject;
                if (!haveWidget && g.GetComponent<UIWidget>() is { } w) { depth = w.Depth; haveWidget = true; }
                if (panel == null && g.GetComponent<UIPanel>() is { } p && p.Enabled) panel = p;
            }
            if (panel != null && !panel.IsVisiblePoint(world)) continue;
            if (best != null)
            {
                int cmp = ComparePanels(panel, bestPanel);
                if (cmp < 0) continue;
                if (cmp == 0)
                {
                    if (depth < bestDepth) continue;
                    if (depth == bestDepth && (level < bestLevel || (level == bestLevel && c.Order < best.Order))) continue;
                }
            }
            best = c; bestPanel = panel; bestDepth = depth; bestLevel = level;
        }
        return best?.GameObject;
    }

    private static int ComparePanels(UIPanel? a, UIPanel? b)
    {
        if (ReferenceEquals(a, b)) return 0;
        if (a == null) return -1;
        if (b == null) return 1;
        return UIPanel.Compare(a, b);
    }

    private enum Ev { Hover, Press, Click, DoubleClick, Select, Scroll, DragStart, Drag, DragEnd, Drop, Key, Tooltip, Input }

    private static void Send(GameObject go, Ev ev, bool flag) => Dispatch(go, ev, flag, 0, default, null, KeyCode.None, null);
    private static void Send(GameObject go, Ev ev) => Dispatch(go, ev, false, 0, default, null, KeyCode.None, null);
    private static void Send(GameObject go, Ev ev, Vector2 v) => Dispatch(go, ev, false, 0, v, null, KeyCode.None, null);
    private static void Send(GameObject go, Ev ev, GameObject obj) => Dispatch(go, ev, false, 0, default, obj, KeyCode.None, null);
    private static void Send(GameObject go, Ev ev, KeyCode k) => Dispatch(go, ev, false, 0, default, null, k, null);
    private static void Send(GameObject go, Ev ev, string s) => Dispatch(go, ev, false, 0, default, null, KeyCode.None, s);

    // Scroll bubbles to the nearest object that handles it (a scroll view around a row, say).
    private static void SendUp(GameObject go, Ev ev, float f)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<IUIEventHandler>() == null) continue;
            bool handled = false;
            Handlers.Clear();
            t.GameObject.GetComponents(Handlers);
            foreach (var h in Handlers) if (h is UIScrollView or UIEventListener { Scroll: not null } or UIScrollBar or UISlider or UIPopupList) handled = true;
            Dispatch(t.GameObject, ev, false, f, default, null, KeyCode.None, null);
            if (handled) return;
        }
    }

    private static List<IUIEventHandler>[] Pool => S.Pool;
    private static int _poolDepth { get => S._poolDepth; set => S._poolDepth = value; }

    private static void Dispatch(GameObject go, Ev ev, bool flag, float f, Vector2 v, GameObject? obj, KeyCode k, string? s)
    {
        if (!EngineObject.IsAlive(go)) return;
        // Handlers may send further events (a button selecting an input): each nesting level has its own list.
        var list = _poolDepth < Pool.Length ? Pool[_poolDepth] : new List<IUIEventHandler>(8);
        _poolDepth++;
        try
        {
            list.Clear();
            go.GetComponents(list);
            for (int i = 0; i < list.Count; i++)
            {
                var h = list[i];
                if (h is Behaviour { Enabled: false }) continue;
                switch (ev)
                {
                    case Ev.Hover: h.OnHover(flag); break;
                    case Ev.Press: h.OnPress(flag); break;
                    case Ev.Click: h.OnClick(); break;
                    case Ev.DoubleClick: h.OnDoubleClick(); break;
                    case Ev.Select: h.OnSelect(flag); break;
                    case Ev.Scroll: h.OnScroll(f); break;
                    case Ev.DragStart: h.OnDragStart(); break;
                    case Ev.Drag: h.OnDrag(v); break;
                    case Ev.DragEnd: h.OnDragEnd(); break;
                    case Ev.Drop: h.OnDrop(obj!); break;
                    case Ev.Key: h.OnKey(k); break;
                    case Ev.Tooltip: h.OnTooltip(flag); break;
                    case Ev.Input: h.OnInput(s!); break;
                }
            }
        }
        finally { list.Clear(); _poolDepth--; }
        // Drags inside a scroll view move the view unless the object drags something itself.
        if (ev is Ev.Drag or Ev.DragStart or Ev.DragEnd
            && go.GetComponent<UIDragDropItem>() == null && go.GetComponent<UIScrollView>() == null && go.GetComponent<UISlider>() == null)
        {
            var view = go.GetComponentInParent<UIScrollView>();
            if (view != null)
            {
                if (ev == Ev.Drag) view.DragBy(v);
                else if (ev == Ev.DragEnd) view.EndDrag();
            }
        }
    }

    private static readonly KeyCode[] KeyList = BuildKeyList();

    /// <summary>
    /// Every key but None and the mouse buttons, each value once. Built from the names and values in
    /// their common order (by value, so equal values are neighbours) with no generic code over the key
    /// type: the engine's state is made at start-up before the window opens, and compiling a list's
    /// and a comparer's code for the key type took some 6 ms of that.
    /// </summary>
    private static KeyCode[] BuildKeyList()
    {
        var names = Enum.GetNames(typeof(KeyCode));
        var values = (KeyCode[])Enum.GetValues(typeof(KeyCode));
        var keys = new KeyCode[values.Length];
        int n = 0;
        for (int i = 0; i < values.Length; i++)
        {
            var k = values[i];
            if (k == KeyCode.None || n > 0 && keys[n - 1] == k || names[i].StartsWith("Mouse", StringComparison.Ordinal)) continue;
            keys[n++] = k;
        }
        var list = new KeyCode[n];
        Array.Copy(keys, list, n);
        return list;
    }
}
