using Engine.Scene;

namespace Engine.UI;

public enum ButtonState { Normal, Hover, Pressed, Disabled }

/// <summary>
/// A clickable widget with a look per state (a sprite name and a colour for normal, hover, pressed
/// and disabled) applied to its target widget, a title label, and click listeners.
/// </summary>
public class UIButton : UIWidgetContainer, IUIEventHandler
{
    /// <summary>This type's mutable state, one per EngineState: a fresh one starts it afresh.</summary>
    internal sealed class Statics
    {
        internal UIButton? Current;
    }

    private static Statics S => Engine.Core.EngineState.Current.UIButtons;

    private bool _isEnabled = true;
    private UIWidget? _target;
    private UILabel? _label;
    private bool _hovered, _pressed;

    /// <summary>Widget whose sprite and colour show the state; by default the widget on this object.</summary>
    public UIWidget? TweenTarget { get => _target ??= GameObject.GetComponent<UIWidget>(); set => _target = value; }
    public Color DefaultColor { get; set; } = Color.White;
    public Color HoverColor { get; set; } = new(0.88f, 0.92f, 1f);
    public Color PressedColor { get; set; } = new(0.72f, 0.72f, 0.72f);
    public Color DisabledColor { get; set; } = Color.Gray;
    public string? NormalSprite { get; set; }
    public string? HoverSprite { get; set; }
    public string? PressedSprite { get; set; }
    public string? DisabledSprite { get; set; }
    public ButtonState State { get; private set; }
    public string DefaultColorHex { get => ""; set { if (Color.TryParseHex(value, out var c)) DefaultColor = c; } }
    public string HoverColorHex { get => ""; set { if (Color.TryParseHex(value, out var c)) HoverColor = c; } }
    public string PressedColorHex { get => ""; set { if (Color.TryParseHex(value, out var c)) PressedColor = c; } }
    public string DisabledColorHex { get => ""; set { if (Color.TryParseHex(value, out var c)) DisabledColor = c; } }

    /// <summary>Click listeners; they receive the button.</summary>
    public event Action<UIButton>? Clicked;

    /// <summary>The current button during a click notification.</summary>
    public static UIButton? Current { get => S.Current; private set => S.Current = value; }

    /// <summary>Enabled buttons react to the pointer; disabling also turns the collider off.</summary>
    public bool IsEnabled
    {
        get => _isEnabled && Enabled;
        set
        {
            _isEnabled = value;
            var c = GameObject.GetComponent<UICollider>();
            if (c != null) c.Enabled = value;
            SetState(value ? (_hovered ? ButtonState.Hover : ButtonState.Normal) : ButtonState.Disabled, true);
        }
    }

    /// <summary>The title label: the first label below the button.</summary>
    public UILabel? Label => _label ??= GameObject.GetComponentInChildren<UILabel>(true);

    public string Text { get => Label?.Text ?? ""; set { if (Label != null) Label.Text = value; } }
    public Color TextColor { get => Label?.Color ?? Color.White; set { if (Label != null) Label.Color = value; } }

    protected override void Start()
    {
        if (NormalSprite == null && TweenTarget is UISprite s) NormalSprite = s.SpriteName;
        SetState(_isEnabled ? ButtonState.Normal : ButtonState.Disabled, true);
    }

    /// <summary>Applies the look of a state to the target widget.</summary>
    public virtual void SetState(ButtonState state, bool immediate)
    {
        State = state;
        var t = TweenTarget;
        if (t == null) return;
        t.Color = state switch
        {
            ButtonState.Hover => HoverColor,
            ButtonState.Pressed => PressedColor,
            ButtonState.Disabled => DisabledColor,
            _ => DefaultColor,
        } with { A = t.Color.A };
        if (t is UISprite sprite)
        {
            string? name = state switch
            {
                ButtonState.Hover => HoverSprite,
                ButtonState.Pressed => PressedSprite,
                ButtonState.Disabled => DisabledSprite,
                _ => null,
            } ?? NormalSprite;
            if (name != null) sprite.SpriteName = name;
        }
        _ = immediate;
    }

    /// <summary>Sets the normal sprite and shows it when the button is in its normal state.</summary>
    public void SetNormalSprite(string name)
    {
        NormalSprite = name;
        if (State == ButtonState.Normal && TweenTarget is UISprite s) s.SpriteName = name;
    }

    public virtual void OnHover(bool isOver)
    {
        _hovered = isOver;
        if (IsEnabled && !_pressed) SetState(isOver ? ButtonState.Hover : ButtonState.Normal, false);
    }

    public virtual void OnPress(bool isPressed)
    {
        _pressed = isPressed;
        if (IsEnabled) SetState(isPressed ? ButtonState.Pressed : (_hovered ? ButtonState.Hover : ButtonState.Normal), false);
    }

    public virtual void OnClick()
    {
        if (!IsEnabled || Current != null) return;
        Current = this;
        try { Clicked?.Invoke(this); }
        finally { Current = null; }
    }

    public virtual void OnDragEnd() => OnPress(false);
}

/// <summary>
/// An on/off widget. Toggles of the same non-zero group are radio buttons: switching one on switches
/// the others off. The active sprite (a check mark) is shown when on.
/// </summary>
public class UIToggle : UIWidgetContainer, IUIEventHandler
{
    /// <summary>This type's mutable state, one per EngineState: a fresh one starts it afresh.</summary>
    internal sealed class Statics
    {
        internal readonly List<UIToggle> All = new();
        internal UIToggle? Current;
    }

    private static Statics S => Engine.Core.EngineState.Current.UIToggles;

    private static List<UIToggle> All => S.All;
    private bool _value, _isEnabled = true, _begun;
    private UILabel? _label;

    public int Group { get; set; }
    /// <summary>The widget shown when on; by default the child named "Checkmark".</summary>
    public UIWidget? ActiveSprite { get; set; }
    /// <summary>The name of the child shown when on, for a layout whose pages are named by their tab.</summary>
    public string CheckmarkName { get; set; } = "Checkmark";
    /// <summary>Whether a radio toggle may be switched off by clicking it again.</summary>
    public bool OptionCanBeNone { get; set; }
    public bool StartsActive { get => _value; set { if (!_begun) _value = value; } }

    /// <summary>Raised after the value changed; receives the toggle.</summary>
    public event Action<UIToggle>? Changed;
    public static UIToggle? Current { get => S.Current; private set => S.Current = value; }

    public bool Value { get => _value; set => Set(value, true); }

    public bool IsEnabled
    {
        get => _isEnabled && Enabled;
        set
        {
            _isEnabled = value;
            var c = GameObject.GetComponent<UICollider>();
            if (c != null) c.Enabled = value;
            var w = GameObject.GetComponent<UIWidget>();
            if (w != null) w.Color = (value ? Color.White : Color.Gray) with { A = w.Color.A };
        }
    }

    public UILabel? Label => _label ??= FindLabel();
    private UILabel? FindLabel()
    {
        foreach (var l in GameObject.GetComponentsInChildren<UILabel>(true))
            if (ActiveSprite == null || !ReferenceEquals(l, ActiveSprite)) return l;
        return null;
    }
    public string Text { get => Label?.Text ?? ""; set { if (Label != null) Label.Text = value; } }
    public Color TextColor { get => Label?.Color ?? Color.White; set { if (Label != null) Label.Color = value; } }

    /// <summary>Switches off without notifying the listeners (a window resetting its choices).</summary>
    public void Cancel() => Set(false, false);

    protected override void Awake()
    {
        ActiveSprite ??= Transform.FindDeep(CheckmarkName)?.GameObject.GetComponent<UIWidget>();
    }

    protected override void OnEnable() { if (!All.Contains(this)) All.Add(this); ShowActive(); }
    protected override void OnDisable() => All.Remove(this);
    protected override void OnDestroy() => All.Remove(this);
    protected override void Start()
    {
        _begun = true;
        ActiveSprite ??= Transform.FindDeep(CheckmarkName)?.GameObject.GetComponent<UIWidget>();
        ShowActive();
    }

    public virtual void OnClick()
    {
        if (!IsEnabled) return;
        if (_value && Group != 0 && !OptionCanBeNone) return;
        Value = !_value;
    }

    /// <summary>Sets the value; notify false changes it silently.</summary>
    public void Set(bool value, bool notify)
    {
        if (_value == value) { ShowActive(); return; }
        if (value && Group != 0)
        {
            for (int i = 0; i < All.Count; i++)
            {
                var t = All[i];
                if (t != this && t.Group == Group && t._value) t.Set(false, notify);
            }
        }
        _value = value;
        ShowActive();
        if (!notify) return;
        var prev = Current;
        Current = this;
        try { Changed?.Invoke(this); }
        finally { Current = prev; }
    }

    private void ShowActive()
    {
        if (ActiveSprite != null) ActiveSprite.Alpha = _value ? 1 : 0;
    }

    /// <summary>The toggle of a group that is on, or null.</summary>
    public static UIToggle? GetActiveToggle(int group)
    {
        foreach (var t in All) if (t.Group == group && t._value) return t;
        return null;
    }
}
