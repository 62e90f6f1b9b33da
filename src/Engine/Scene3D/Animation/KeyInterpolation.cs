
/*
 * Tells a NodeTrack whether to blend between neighbouring keys or hold the earlier one.
 */
namespace Engine.Scene3D.Animation;

public enum KeyInterpolation { Linear, Step }
