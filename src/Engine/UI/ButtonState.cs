
/*
 * The states a button can be in; an unset value is Normal.
 */
namespace Engine.UI;

public enum ButtonState { Normal, Hover, Pressed, Disabled }
