using System.Numerics;

namespace Engine.Scene3D.Models;

public sealed class ModelNode
{
    public string Name { get; set; } = "";
    /// <summary>Parent node index, -1 for a root. Parents always come before children after reading.</summary>
    public int Parent { get; set; } = -1;
    public Vector3 Translation { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    public Vector3 Scale { get; set; } = Vector3.One;
    public int Mesh { get; set; } = -1;
    public int Skin { get; set; } = -1;

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(Scale) * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Translation);
}
