
/*
 * The axis choice for a grid; an unset value is Horizontal.
 */
namespace Engine.UI;

public enum GridArrangement { Horizontal, Vertical }
