using System.Numerics;
using Engine.Scene3D.Geometry;

namespace Engine.Scene3D.Rendering;

/// <summary>
/// View and projection maths of a perspective camera in the engine's frame: x right, y up, z
/// forward (the camera looks along its transform's forward). Screen points are in pixels with the
/// origin at the bottom-left and z the distance in front of the camera.
/// </summary>
public static class CameraMath
{
    /// <summary>World to view: the camera at the origin looking along +z.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var world = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(world, out var view);
        return view;
    }

    /// <summary>
    /// View to clip space for OpenGL-style depth (-1 at near, +1 at far), with +z of view space
    /// forward. fovY in degrees.
    /// </summary>
    public static Matrix4x4 Projection(float fovY, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovY * MathF.PI / 360f);
        var m = new Matrix4x4
        {
            M11 = f / aspect,
            M22 = f,
            M33 = (far + near) / (far - near),
            M34 = 1f,
            M43 = -2f * far * near / (far - near),
        };
        return m;
    }

    public static Vector3 WorldToScreen(Vector3 world, in Matrix4x4 view, in Matrix4x4 proj, float width, float height)
    {
        var v = Vector3.Transform(world, view);
        var c = Vector4.Transform(new Vector4(v, 1), proj);
        if (MathF.Abs(c.W) < 1e-9f) return new Vector3(0, 0, v.Z);
        float nx = c.X / c.W, ny = c.Y / c.W;
        return new Vector3((nx * 0.5f + 0.5f) * width, (ny * 0.5f + 0.5f) * height, v.Z);
    }

    /// <summary>The ray from the camera through a screen point (pixels, bottom-left origin).</summary>
    public static Ray ScreenPointToRay(Vector2 screen, Vector3 position, Quaternion rotation, float fovY, float aspect, float width, float height)
    {
        float nx = screen.X / width * 2f - 1f, ny = screen.Y / height * 2f - 1f;
        float t = MathF.Tan(fovY * MathF.PI / 360f);
        var dirView = new Vector3(nx * t * aspect, ny * t, 1f);
        return new Ray(position, Vector3.Transform(dirView, rotation));
    }
}
