
/*
 * The directions scrolling may take; an unset value is Horizontal.
 */
namespace Engine.UI;

public enum ScrollMovement { Horizontal, Vertical, Unrestricted }
