
/*
 * Whether a panel clips; an unset value is None.
 */
namespace Engine.UI;

public enum PanelClipping { None, Clip }
