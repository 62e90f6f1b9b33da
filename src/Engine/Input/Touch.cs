/*
 * Holds one finger's state for one frame.
 */
using System.Numerics;

namespace Engine.Input;

/// <summary>
/// Input.EndPoll flips y to point up; DeltaPosition is zero on Began.
/// </summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
