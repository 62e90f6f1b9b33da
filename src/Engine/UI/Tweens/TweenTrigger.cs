
/*
 * Picks what starts a UIPlayTween: a click plays forward, hover plays forward and reverses on
 * leaving.
 */
namespace Engine.UI;

public enum TweenTrigger { Manual, OnClick, OnHover }
