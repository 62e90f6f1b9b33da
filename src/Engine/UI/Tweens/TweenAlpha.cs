using Engine.Scene;

namespace Engine.UI;

/// <summary>Fades the widget (and what is under it) or, without a widget, the panel.</summary>
public sealed class TweenAlpha : UITweener
{
    public float From { get; set; } = 1;
    public float To { get; set; } = 1;
    protected override void OnUpdate(float v, bool finished)
    {
        float a = From + (To - From) * v;
        if (GameObject.GetComponent<UIWidget>() is { } w) w.Alpha = a;
        else if (GameObject.GetComponent<UIPanel>() is { } p) p.Alpha = a;
    }
}
