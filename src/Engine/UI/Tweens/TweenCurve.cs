
/*
 * Selects how UITweener.Ease bends progress: at 0.5, EaseIn gives 0.25 and EaseOut 0.75.
 */
namespace Engine.UI;

public enum TweenCurve { Linear, EaseIn, EaseOut, EaseInOut }
