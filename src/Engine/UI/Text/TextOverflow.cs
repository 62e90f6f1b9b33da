namespace Engine.UI.Text;

/// <summary>What a label does when its text does not fit its size.</summary>
public enum TextOverflow
{
    /// <summary>Make the font smaller until the text fits.</summary>
    ShrinkContent,
    /// <summary>Cut off the lines that do not fit.</summary>
    ClampContent,
    /// <summary>No wrapping; the label takes the size of its text.</summary>
    ResizeFreely,
    /// <summary>Wrap at the width; the label's height follows the text.</summary>
    ResizeHeight,
}
