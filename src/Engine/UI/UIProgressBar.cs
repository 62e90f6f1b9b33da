using System.Numerics;
using Engine.Scene;
using Engine.UI.Drawing;

namespace Engine.UI;

/// <summary>
/// A value from 0 to 1 shown by a foreground widget: a filled sprite fills, any other widget is
/// sized to the value along the bar. Steps above 1 snap the value to that many positions.
/// </summary>
public class UIProgressBar : UIWidgetContainer, IUIEventHandler
{
    /// <summary>This type's mutable state, one per EngineState: a fresh one starts it afresh.</summary>
    internal sealed class Statics
    {
        internal UIProgressBar? Current;
    }

    private static Statics S => Engine.Core.EngineState.Current.UIProgressBars;

    private float _value = 1;

    /// <summary>Names of the parts below this object, for layouts; found when the bar starts.</summary>
    public string ForegroundName { get; set; } = "";
    public string BackgroundName { get; set; } = "";
    public string ThumbName { get; set; } = "";
    public UIWidget? Foreground { get; set; }
    public UIWidget? Background { get; set; }
    /// <summary>Object moved to the value's end of the bar (a slider's knob).</summary>
    public Transform? Thumb { get; set; }
    public bool Vertical { get; set; }
    public int NumberOfSteps { get; set; }
    public event Action<UIProgressBar>? Changed;
    public static UIProgressBar? Current { get => S.Current; private set => S.Current = value; }
    private int _fullSize = -1;

    public float Value
    {
        get => Snap(_value);
        set
        {
            float v = Math.Clamp(value, 0, 1);
            if (Snap(v) == Snap(_value) && _value == v) return;
            bool changed = Snap(v) != Snap(_value);
            _value = v;
            Apply();
            if (changed) Raise();
        }
    }

    private Transform? Part(string name) => name == GameObject.Name ? Transform : Transform.FindDeep(name);

    /// <summary>Sets the value without notifying the listeners.</summary>
    internal void SilentValue(float v) { _value = Math.Clamp(v, 0, 1); Apply(); }

    protected float Snap(float v)
    {
        if (NumberOfSteps > 1) v = MathF.Round(v * (NumberOfSteps - 1)) / (NumberOfSteps - 1);
        return Math.Clamp(v, 0, 1);
    }

    private void Raise()
    {
        var prev = Current; Current = this;
        try { Changed?.Invoke(this); } finally { Current = prev; }
        OnValueChanged();
    }

    protected virtual void OnValueChanged() { }

    protected override void Start()
    {
        if (Foreground == null && ForegroundName.Length > 0) Foreground = Part(ForegroundName)?.GameObject.GetComponent<UIWidget>();
        if (Background == null && BackgroundName.Length > 0) Background = Part(BackgroundName)?.GameObject.GetComponent<UIWidget>();
        if (Thumb == null && ThumbName.Length > 0) Thumb = Part(ThumbName);
        Apply();
    }

    /// <summary>Shows the value on the foreground and the thumb.</summary>
    public virtual void Apply()
    {
        float v = Value;
        var fg = Foreground;
        if (fg is UISprite { Type: SpriteType.Filled } fs) fs.FillAmount = v;
        else if (fg != null)
        {
            var full = Background ?? (this.GameObject.GetComponent<UIWidget>() is { } own && own != fg ? own : null);
            if (_fullSize < 0) _fullSize = full != null ? (Vertical ? full.Height : full.Width) : (Vertical ? fg.Height : fg.Width);
            if (Vertical) fg.Height = (int)MathF.Round(_fullSize * v); else fg.Width = (int)MathF.Round(_fullSize * v);
        }
        if (Thumb != null)
        {
            var bar = Background ?? (GameObject.GetComponent<UIWidget>() is { } self && self != fg ? self : fg);
            if (bar != null)
            {
                var r = bar.LocalRect;
                // The thumb lives under the bar object: the bar's own widget sits at its origin.
                var bp = bar.Transform == Transform ? System.Numerics.Vector3.Zero : bar.Transform.LocalPosition;
                var lp = Thumb.LocalPosition;
                if (Vertical) Thumb.LocalPosition = lp with { Y = bp.Y + r.Y + (r.W - r.Y) * v };
                else Thumb.LocalPosition = lp with { X = bp.X + r.X + (r.Z - r.X) * v };
            }
        }
    }

    /// <summary>Value under a point in root units, along the bar's background.</summary>
    protected float ValueAt(Vector2 world)
    {
        var bar = Background ?? GameObject.GetComponent<UIWidget>() ?? Foreground;
        if (bar == null) return _value;
        var r = bar.WorldRect;
        return Vertical ? (world.Y - r.Y) / MathF.Max(1e-3f, r.W - r.Y) : (world.X - r.X) / MathF.Max(1e-3f, r.Z - r.X);
    }
}
