
namespace Engine.UI;

/// <summary>What an anchored widget follows: its parent widget, or the visible area of the screen.</summary>
public enum AnchorTarget { None, Parent, VisibleArea }
