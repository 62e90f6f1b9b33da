/*
 * Supplies a mesh and its bounds for drawing. Assigning Mesh computes local bounds once;
 * WorldBounds transforms them on each read, so it follows the object's movement.
 */
using Engine.Scene;
using Engine.Scene3D.Geometry;
using Engine.Scene3D.Models;

namespace Engine.Scene3D;

/// <summary>A rigid mesh drawn with the object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    private Bounds _localBounds;
    private MeshData? _mesh;

    public MeshData? Mesh
    {
        get => _mesh;
        set { _mesh = value; _localBounds = value?.ComputeBounds() ?? default; }
    }

    public override MeshData? DrawMesh => _mesh;
    public override Bounds WorldBounds => _localBounds.Transformed(Transform.LocalToWorldMatrix);
}
