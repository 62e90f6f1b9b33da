using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Raylib.Render3D;

/// <summary>One skinned vertex as the shader path's pre-skinned vertex buffer holds it (24 bytes).</summary>
[StructLayout(LayoutKind.Sequential)]
public struct SkinnedVertex
{
    public Vector3 Position;
    public Vector3 Normal;
}
