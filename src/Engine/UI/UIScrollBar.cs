
/*
 * Sizes the foreground widget from BarSize and slides it along the background by the value, where
 * the base bar resizes it with the value. Both paths end in PlaceBar, which needs both widgets and
 * otherwise does nothing.
 */
namespace Engine.UI;

/// <summary>A scroll bar: the value is the scroll position, BarSize the visible part of the content.</summary>
public class UIScrollBar : UISlider, IUIEventHandler
{
    private float _barSize = 1;
    public float BarSize { get => _barSize; set { _barSize = Math.Clamp(value, 0, 1); ApplyBar(); } }

    private void ApplyBar()
    {
        if (Foreground == null || Background == null) return;
        var bg = Background;
        float len = (Vertical ? bg.Height : bg.Width) * _barSize;
        // The bar keeps a length of at least 8 units, however small the visible share is.
        if (Vertical) Foreground.Height = (int)MathF.Max(8, len); else Foreground.Width = (int)MathF.Max(8, len);
        PlaceBar();
    }

    private void PlaceBar()
    {
        if (Foreground == null || Background == null) return;
        var r = Background.LocalRect; var bp = Background.Transform.LocalPosition;
        var fr = Foreground.LocalRect; var lp = Foreground.Transform.LocalPosition;
        float v = Value;
        if (Vertical)
        {
            // Travel left for the bar: a 200-unit track with a 50-unit bar gives 150, so value 0.5
            // puts the bar's top 75 below the track's top. Subtracting fr.W then turns that edge
            // into a position for the bar's origin.
            float free = (r.W - r.Y) - Foreground.Height;
            // Value 0 is the top of a vertical bar, as scroll views count.
            float top = bp.Y + r.W - free * v;
            Foreground.Transform.LocalPosition = lp with { Y = top - fr.W };
        }
        else
        {
            float free = (r.Z - r.X) - Foreground.Width;
            Foreground.Transform.LocalPosition = lp with { X = bp.X + r.X + free * v - fr.X };
        }
    }

    public override void Apply() => PlaceBar();
    void IUIEventHandler.OnScroll(float delta) => Value -= delta * 0.1f;
}
