using System.Numerics;
using Engine.Input;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Pointer and key notifications the UI camera sends to the components of the object they concern.
/// Implement only what a component needs; the rest default to nothing.
/// </summary>
public interface IUIEventHandler
{
    void OnHover(bool isOver) { }
    void OnPress(bool isPressed) { }
    void OnClick() { }
    void OnDoubleClick() { }
    void OnSelect(bool selected) { }
    void OnScroll(float delta) { }
    void OnDragStart() { }
    /// <summary>Pointer movement while dragging, in root units.</summary>
    void OnDrag(Vector2 delta) { }
    void OnDragEnd() { }
    /// <summary>Something was dropped on this object; dragged is the object the drag started on.</summary>
    void OnDrop(GameObject dragged) { }
    void OnKey(KeyCode key) { }
    /// <summary>The pointer rested on the object (true) or left it after a tooltip (false).</summary>
    void OnTooltip(bool show) { }
    /// <summary>Text typed while this object is selected.</summary>
    void OnInput(string text) { }
    /// <summary>An action button of a tooltip reports its choice (a window's action code) to the object the tip is for.</summary>
    void OnTips(int operate) { }
}

/// <summary>
/// Per-object listeners that window code hooks without writing a component:
/// <c>UIEventListener.Get(go).Click += OnOk;</c>
/// </summary>
public sealed class UIEventListener : Behaviour, IUIEventHandler
{
    public delegate void VoidDelegate(GameObject go);
    public delegate void BoolDelegate(GameObject go, bool state);
    public delegate void FloatDelegate(GameObject go, float delta);
    public delegate void VectorDelegate(GameObject go, Vector2 delta);
    public delegate void ObjectDelegate(GameObject go, GameObject obj);
    public delegate void KeyCodeDelegate(GameObject go, KeyCode key);
    public delegate void IntDelegate(GameObject go, int value);

    public VoidDelegate? Click;
    public VoidDelegate? DoubleClick;
    public BoolDelegate? Hover;
    public BoolDelegate? Press;
    /// <summary>
    /// A long press: called once per press that stays on the object for <see cref="UICamera.LongPressTime"/>
    /// without becoming a drag. Never again until the next press: a held press is one gesture, not a repeat.
    /// </summary>
    public VoidDelegate? PressHold;
    public BoolDelegate? Select;
    public FloatDelegate? Scroll;
    public VoidDelegate? DragStart;
    public VectorDelegate? Drag;
    public VoidDelegate? DragEnd;
    /// <summary>(drop target, dragged object).</summary>
    public ObjectDelegate? Drop;
    public KeyCodeDelegate? Key;
    public BoolDelegate? Tooltip;
    /// <summary>A tooltip's action button chose this (the window's action code); see <see cref="SendTips"/>.</summary>
    public IntDelegate? Tips;
    /// <summary>Any value the window wants to keep with the object (a row's record id, say).</summary>
    public object? Parameter;

    /// <summary>The listener of an object, added on first use.</summary>
    public static UIEventListener Get(GameObject go) => go.GetComponent<UIEventListener>() ?? go.AddComponent<UIEventListener>();

    private bool Live => Enabled;
    void IUIEventHandler.OnClick() { if (Live) Click?.Invoke(GameObject); }
    void IUIEventHandler.OnDoubleClick() { if (Live) DoubleClick?.Invoke(GameObject); }
    void IUIEventHandler.OnHover(bool isOver) { if (Live) Hover?.Invoke(GameObject, isOver); }
    void IUIEventHandler.OnPress(bool isPressed)
    {
        // Only the left button's press can become a long press.
        _held = isPressed && UICamera.CurrentTouchId == -1;
        _pressedAt = Core.Time.RealtimeSinceStartup;
        if (Live) Press?.Invoke(GameObject, isPressed);
    }

    private bool _held;
    private double _pressedAt;

    protected override void Update()
    {
        if (!_held || !Live || PressHold is null) return;
        // A press that became a drag is the drag's, and ends the long press for good.
        if (UICamera.IsDragging) { _held = false; return; }
        if (Core.Time.RealtimeSinceStartup - _pressedAt < UICamera.LongPressTime) return;
        _held = false;
        PressHold(GameObject);
    }
    void IUIEventHandler.OnSelect(bool selected) { if (Live) Select?.Invoke(GameObject, selected); }
    void IUIEventHandler.OnScroll(float delta) { if (Live) Scroll?.Invoke(GameObject, delta); }
    void IUIEventHandler.OnDragStart() { if (Live) DragStart?.Invoke(GameObject); }
    void IUIEventHandler.OnDrag(Vector2 delta) { if (Live) Drag?.Invoke(GameObject, delta); }
    void IUIEventHandler.OnDragEnd() { if (Live) DragEnd?.Invoke(GameObject); }
    void IUIEventHandler.OnDrop(GameObject dragged) { if (Live) Drop?.Invoke(GameObject, dragged); }
    void IUIEventHandler.OnKey(KeyCode key) { if (Live) Key?.Invoke(GameObject, key); }
    void IUIEventHandler.OnTooltip(bool show) { if (Live) Tooltip?.Invoke(GameObject, show); }

    // As the pointer's own events: only while the object's collider, when it has one, takes them.
    void IUIEventHandler.OnTips(int operate)
    {
        if (Live && GameObject.GetComponent<UICollider>() is not { Enabled: false }) Tips?.Invoke(GameObject, operate);
    }

    /// <summary>Delivers a tooltip's action to every handler on the object; nothing when it has none.</summary>
    public static void SendTips(GameObject? go, int operate)
    {
        if (go is null || !EngineObject.IsAlive(go)) return;
        var list = new List<IUIEventHandler>();
        go.GetComponents(list);
        foreach (var h in list) h.OnTips(operate);
    }
}

/// <summary>The device state the UI camera reads once per frame.</summary>
public interface IUIInput
{
    /// <summary>Pointer in screen pixels, top-left origin, y down.</summary>
    Vector2 PointerPosition { get; }
    /// <summary>Button 0 left, 1 right, 2 middle.</summary>
    bool GetButton(int button);
    bool GetButtonDown(int button);
    bool GetButtonUp(int button);
    float Wheel { get; }
    /// <summary>Characters typed this frame.</summary>
    string TypedText { get; }
    bool GetKey(KeyCode key);
    bool GetKeyDown(KeyCode key);
    /// <summary>This frame's key presses in the device's order, each after that many of <see cref="TypedText"/>'s characters; empty when the order is not known.</summary>
    IReadOnlyList<(KeyCode Key, int TextBefore)> KeyPresses => [];
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    /// <summary>The system clipboard's text (empty when none).</summary>
    string Clipboard { get; set; }
}
