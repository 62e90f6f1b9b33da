/*
 * Blends the colour of the widget on the same object from From to To by the eased value, and does
 * nothing without a widget.
 */
using Engine.Scene;

namespace Engine.UI;

public sealed class TweenColor : UITweener
{
    public Color From { get; set; } = Color.White;
    public Color To { get; set; } = Color.White;
    /// <summary>
    /// Text that does not parse leaves From unchanged.
    /// </summary>
    public string FromHex { get => ""; set { if (Color.TryParseHex(value, out var c)) From = c; } }
    public string ToHex { get => ""; set { if (Color.TryParseHex(value, out var c)) To = c; } }
    protected override void OnUpdate(float v, bool finished)
    {
        if (GameObject.GetComponent<UIWidget>() is { } w) w.Color = Color.Lerp(From, To, v);
    }
}
