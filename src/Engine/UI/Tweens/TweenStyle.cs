
/*
 * Decides what UITweener.Step does past an end: Once clamps and finishes, Loop wraps 1.2 to 0.2,
 * PingPong reflects it to 0.8.
 */
namespace Engine.UI;

public enum TweenStyle { Once, Loop, PingPong }
