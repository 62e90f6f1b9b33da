
/*
 * Lists the values for Light.Type, which starts as Directional.
 */
namespace Engine.Scene3D;

public enum LightType { Directional, Point, Spot }
