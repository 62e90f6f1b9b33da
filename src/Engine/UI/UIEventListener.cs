using System.Numerics;
using Engine.Inputs;
using Engine.Scene;

namespace Engine.UI;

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
