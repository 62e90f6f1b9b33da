using Engine.Scene;

namespace Engine.UI;

/// <summary>Animates a filled sprite's fill amount (cooldown shades).</summary>
public sealed class TweenFill : UITweener
{
    public float From { get; set; } = 1;
    public float To { get; set; }
    protected override void OnUpdate(float v, bool finished)
    {
        if (GameObject.GetComponent<UISprite>() is { } s) s.FillAmount = From + (To - From) * v;
    }
}
