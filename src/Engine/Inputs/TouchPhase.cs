
/*
 * Stage of a touch, which Input.EndPoll derives by comparing two successive polls.
 */
namespace Engine.Inputs;

/// <summary>
/// Down in both polls gives Moved if the position changed, otherwise Stationary.
/// </summary>
public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }
