namespace Engine.UI.Text;

/// <summary>Where emoji pictures sit in their line.</summary>
public enum EmojiAlignment { Top = 0, Center = 1, Bottom = 2 }
