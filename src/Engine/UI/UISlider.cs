using System.Numerics;

namespace Engine.UI;

/// <summary>A progress bar the player sets by pressing or dragging; also counts in whole numbers.</summary>
public class UISlider : UIProgressBar, IUIEventHandler
{
    /// <summary>The integer range: the slider's value 1 stands for this number.</summary>
    public int IntMaxValue { get; set; } = 100;
    public int IntValue
    {
        get => (int)MathF.Round(Value * IntMaxValue);
        set => Value = IntMaxValue <= 0 ? 0 : Math.Clamp(value, 0, IntMaxValue) / (float)IntMaxValue;
    }

    public virtual void OnPress(bool pressed) { if (pressed) Value = ValueAt(UICamera.LastHitPosition); }
    public virtual void OnDrag(Vector2 delta) => Value = ValueAt(UICamera.LastHitPosition);
    public virtual void OnKey(Engine.Inputs.KeyCode key)
    {
        float step = NumberOfSteps > 1 ? 1f / (NumberOfSteps - 1) : 0.05f;
        if (key is Engine.Inputs.KeyCode.LeftArrow or Engine.Inputs.KeyCode.DownArrow) Value -= step;
        else if (key is Engine.Inputs.KeyCode.RightArrow or Engine.Inputs.KeyCode.UpArrow) Value += step;
    }
}
