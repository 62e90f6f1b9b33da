
/*
 * Lists the values for Camera.ClearFlags, which starts as SolidColor.
 */
namespace Engine.Scene3D;

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }
