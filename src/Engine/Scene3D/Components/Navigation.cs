/*
 * Joins game objects to a navigation mesh that they share through NavMeshWorld.Active. A surface
 * decodes its text and sets Active; enabled agents and obstacles compare it in Update with the
 * mesh they last used and rebind when it differs, so a map change needs no call to them. An agent
 * leaves movement to its motor and copies the result to its transform. An obstacle carves its box
 * on enabling and takes it back on disabling. Queries go straight to the active mesh; without one
 * they fail, or report a block at the source.
 */
using System.Numerics;
using Engine.Core;
using Engine.Scene;
using Engine.Scene3D.Navigation;

namespace Engine.Scene3D;

/// <summary>The navigation mesh of the loaded map, used by agents, obstacles and path queries.</summary>
public static class NavMeshWorld
{
    /// <summary>This type's mutable state, one per EngineState: a fresh one starts it afresh.</summary>
    internal sealed class Statics
    {
        internal NavMesh? Active;
    }

    private static Statics S => EngineState.Current.NavMeshes;

    public static NavMesh? Active { get => S.Active; set => S.Active = value; }

    public static bool SamplePosition(Vector3 p, out NavMeshHit hit, float maxDistance, int areaMask = NavMesh.AllAreas)
    {
        hit = default;
        var m = Active;
        if (m == null || !m.SamplePosition(p, maxDistance, areaMask, out var q, out int tri)) return false;
        // Distance is from the asked point to the one found: p at (0, 3, 0) and q at the origin
        // give 3.
        hit = new NavMeshHit { Position = q, Distance = Vector3.Distance(p, q), Hit = true, Triangle = tri };
        return true;
    }

    /// <summary>True when the straight way from source to target leaves the mesh; the hit is where.</summary>
    public static bool Raycast(Vector3 source, Vector3 target, out NavMeshHit hit, int areaMask = NavMesh.AllAreas)
    {
        var m = Active;
        // With no mesh there is nothing to cross, so the ray counts as blocked at its source; -1
        // stands for no triangle.
        if (m == null) { hit = new NavMeshHit { Position = source, Hit = true, Triangle = -1 }; return true; }
        return m.Raycast(source, target, areaMask, out hit);
    }

    /// <summary>Plans a path; false (and an invalid path) off the mesh.</summary>
    public static bool CalculatePath(Vector3 source, Vector3 target, int areaMask, NavMeshPath path)
    {
        var m = Active;
        if (m == null) { path.Status = NavPathStatus.Invalid; path.CornerList.Clear(); return false; }
        // The mesh is handed the path's own list, so a Corners view taken earlier shows the new
        // plan. Any status but Invalid counts as success.
        path.Status = m.CalculatePath(source, target, areaMask, path.CornerList);
        return path.Status != NavPathStatus.Invalid;
    }
}

public sealed class NavMeshPath
{
    internal readonly List<Vector3> CornerList = new(16);
    public NavPathStatus Status { get; internal set; } = NavPathStatus.Invalid;
    public IReadOnlyList<Vector3> Corners => CornerList;
    public void ClearCorners() { CornerList.Clear(); Status = NavPathStatus.Invalid; }
}

/// <summary>The map's baked navigation mesh, given as base-64 text of the stored mesh; made active when it wakes.</summary>
public sealed class NavMeshSurface : Component
{
    private string _data = "";
    private bool _awake;

    public string Data
    {
        get => _data;
        // Before Awake the text is only stored, so it can be set while the object is being built;
        // afterwards setting it loads at once.
        set { _data = value ?? ""; if (_awake) Load(); }
    }

    public NavMesh? Mesh { get; private set; }

    protected override void Awake() { _awake = true; Load(); }

    private void Load()
    {
        if (string.IsNullOrEmpty(Data)) return;
        byte[] bytes;
        // Text that can't be decoded is logged and leaves both Mesh and the active mesh as they
        // were.
        try { bytes = Convert.FromBase64String(Data); }
        catch (FormatException) { Log.Error("Navigation mesh data of " + GameObject.Name + " is not base-64 text."); return; }
        Mesh = NavMeshFile.TryRead(bytes, GameObject.Name);
        if (Mesh != null) NavMeshWorld.Active = Mesh;
    }

    protected override void OnDestroy()
    {
        // Clears the active mesh only while it is still this one, so destroying an old surface
        // after a new one has loaded leaves the new mesh in use.
        if (Mesh != null && NavMeshWorld.Active == Mesh) NavMeshWorld.Active = null;
    }
}

public enum ObstacleAvoidanceType { NoObstacleAvoidance, LowQualityObstacleAvoidance, MedQualityObstacleAvoidance, GoodQualityObstacleAvoidance, HighQualityObstacleAvoidance }

/// <summary>
/// Moves its object over the navigation mesh toward a destination. Avoidance settings are kept for
/// callers; agents do not steer around each other.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    private readonly NavAgentMotor _m = new();
    private bool _placed;

    public float Speed { get => _m.Speed; set => _m.Speed = value; }
    public float AngularSpeed { get => _m.AngularSpeed; set => _m.AngularSpeed = value; }
    public float Acceleration { get => _m.Acceleration; set => _m.Acceleration = value; }
    public float StoppingDistance { get => _m.StoppingDistance; set => _m.StoppingDistance = value; }
    public bool AutoBraking { get => _m.AutoBraking; set => _m.AutoBraking = value; }
    public float Radius { get => _m.Radius; set => _m.Radius = value; }
    public float Height { get; set; } = 2f;
    public int AvoidancePriority { get; set; } = 50;
    public ObstacleAvoidanceType ObstacleAvoidanceType { get; set; } = ObstacleAvoidanceType.HighQualityObstacleAvoidance;
    public int AreaMask { get => _m.AreaMask; set => _m.AreaMask = value; }
    public bool IsStopped { get => _m.IsStopped; set => _m.IsStopped = value; }
    public bool UpdatePosition { get; set; } = true;
    public bool UpdateRotation { get => _m.UpdateRotation; set => _m.UpdateRotation = value; }

    public bool IsOnNavMesh => IsActiveAndEnabled && Sync() && _m.IsOnNavMesh;
    public bool PathPending => _m.PathPending;
    public bool HasPath => _m.HasPath;
    public float RemainingDistance => _m.RemainingDistance;
    public Vector3 NextPosition => _m.NextPosition;
    public Vector3 Velocity => _m.Velocity;
    public Vector3 Destination { get => _m.Destination; set => SetDestination(value); }
    public IReadOnlyList<Vector3> PathCorners => _m.Corners;
    public NavPathStatus PathStatus => _m.PathStatus;
    public NavAgentMotor Motor => _m;

    private bool Sync()
    {
        // A change of mesh makes the old placement void, so the flag is dropped and the next line
        // warps the motor to the transform on the new mesh.
        if (_m.Mesh != NavMeshWorld.Active) { _m.Mesh = NavMeshWorld.Active; _placed = false; }
        if (!_placed && _m.Mesh != null) { _placed = true; _m.Warp(Transform.Position); }
        return true;
    }

    public bool Warp(Vector3 position)
    {
        Sync();
        // Marks the agent as placed even if the warp fails, so the next Sync on this mesh doesn't
        // warp it back to the transform.
        _placed = true;
        bool ok = _m.Warp(position);
        if (UpdatePosition) Transform.Position = _m.Position;
        return ok;
    }

    public bool SetDestination(Vector3 target)
    {
        if (!IsActiveAndEnabled) return false;
        Sync();
        return _m.SetDestination(target);
    }

    public void ResetPath() => _m.ResetPath();

    /// <summary>
    /// Plans from the motor's position, which can differ from the transform's when UpdatePosition
    /// is off, and puts the result in the given path.
    /// </summary>
    public bool CalculatePath(Vector3 target, NavMeshPath path) => NavMeshWorld.CalculatePath(_m.Position, target, AreaMask, path);

    protected override void OnEnable() { _m.Enabled = true; _placed = false; }
    protected override void OnDisable() => _m.Enabled = false;

    protected override void Update()
    {
        // Syncing comes first so that the step runs on the active mesh; when the motor is off the
        // mesh, the transform is left alone.
        Sync();
        if (!_m.IsOnNavMesh) return;
        _m.Step(Time.DeltaTime);
        if (UpdatePosition) Transform.Position = _m.Position;
        if (_m.UpdateRotation && _m.Velocity.LengthSquared() > 1e-6f)
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _m.Yaw * MathF.PI / 180f);
    }
}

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
        if (_on != NavMeshWorld.Active || Vector3.DistanceSquared(_at, Transform.Position) > 0.01f) { Uncarve(); Carve(); }
    }

    private void Carve()
    {
        var mesh = NavMeshWorld.Active;
        if (mesh == null || !Carving) return;
        _at = Transform.Position;
        var f = Transform.Forward;
        // Heading in radians about the Y axis: forward (0, 0, 1) gives 0 and (1, 0, 0) gives pi/2.
        float yaw = MathF.Atan2(f.X, f.Z);
        // Half extents in world scale: size 2 with scale 3 gives 3.
        var half = Size * Transform.LossyScale * 0.5f;
        mesh.AddObstacle(Transform.TransformPoint(Center), half, yaw, _covered);
        _on = mesh;
    }

    private void Uncarve()
    {
        // Removal goes to the mesh that was carved, not the active one, as the covered list was
        // filled by it. Clearing _on makes a second call do nothing.
        _on?.RemoveObstacle(_covered);
        _on = null;
    }
}
