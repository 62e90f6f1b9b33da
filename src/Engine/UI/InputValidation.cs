
/*
 * Names the validation choices for input; an unset value is None.
 */
namespace Engine.UI;

public enum InputValidation { None, Integer, Float, Alphanumeric, Name }
