/*
 * Pairs each joint's node index with the inverse bind matrix at the same position.
 */
using System.Numerics;

namespace Engine.Scene3D.Models;

public sealed class SkinData
{
    public string Name { get; set; } = "";
    /// <summary>Node index of each joint.</summary>
    public int[] Joints { get; set; } = [];
    public Matrix4x4[] InverseBind { get; set; } = [];
}
