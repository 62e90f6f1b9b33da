
namespace Engine.Scene3D.Animation;

/// <summary>A string code that a clip hands to its receiver when the play head passes its time.</summary>
public readonly record struct ClipEvent(float Time, string Code);
