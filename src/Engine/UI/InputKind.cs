
/*
 * The kinds of text input; an unset value is Standard.
 */
namespace Engine.UI;

public enum InputKind { Standard, Password }
