/*
 * Carves a turned box out of the active mesh and remembers the mesh, the place and the covered
 * list, so that the same carving can be undone later, even after another mesh became active.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Scene3D.Navigation;

namespace Engine.Scene3D;

/// <summary>An upright box that, while enabled, takes the mesh under it out of path planning.</summary>
public sealed class NavMeshObstacle : Behaviour
{
    private readonly List<int> _covered = [];
    private NavMesh? _on;
    private Vector3 _at;

    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;
    public bool Carving { get; set; } = true;

    protected override void OnEnable() => Carve();
    protected override void OnDisable() => Uncarve();

    protected override void Update()
    {
        // The limit is squared: a move of 0.05 gives 0.0025 and is ignored, one of 0.2 gives 0.04
        // and carves anew.
        if (_on != NavMeshWorld.Active || Vector3.DistanceSquared(_at, Transform.Position) > 0.01f) { Uncarve(); Carve(); }
    }

    private void Carve()
    {
        var mesh = NavMeshWorld.Active;
        if (mesh == null || !Carving) return;
        _at = Transform.Position;
        var f = Transform.Forward;
        float yaw = MathF.Atan2(f.X, f.Z);
        var half = Size * Transform.LossyScale * 0.5f;
        mesh.AddObstacle(Transform.TransformPoint(Center), half, yaw, _covered);
        _on = mesh;
    }

    private void Uncarve()
    {
        _on?.RemoveObstacle(_covered);
        _on = null;
    }
}
