namespace Engine.UI.Text;

/// <summary>Automatic follows the label's pivot (a centred label centres its lines).</summary>
public enum TextAlignment { Automatic, Left, Center, Right }
