using Engine.Scene;

namespace Engine.UI;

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
        } with
        { A = t.Color.A };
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
