/*
 * One finger's state for a frame, built by Input.EndPoll with y up.
 */
using System.Numerics;

namespace Engine.Inputs;

/// <summary>
/// DeltaPosition is zero on Began; moving 5 pixels down the window gives Y -5.
/// </summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
