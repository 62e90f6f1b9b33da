
/*
 * Tells UIPlayTween.Done after which play direction to deactivate the target.
 */
namespace Engine.UI;

public enum TweenFinishAction { None, DeactivateAfterForward, DeactivateAfterReverse }
