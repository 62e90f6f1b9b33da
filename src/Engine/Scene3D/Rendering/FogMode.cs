
/*
 * Picks the curve by which RenderSettings.FogFactor turns distance into fog cover.
 */
namespace Engine.Scene3D.Rendering;

public enum FogMode { Linear, Exponential, ExponentialSquared }
