
/*
 * The effect choices for a label; an unset value is None.
 */
namespace Engine.UI;

public enum LabelEffect { None, Shadow, Outline }
