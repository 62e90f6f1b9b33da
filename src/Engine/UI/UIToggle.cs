using Engine.Scene;

namespace Engine.UI;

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
