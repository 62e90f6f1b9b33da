/*
 * Walks an object over the active navigation mesh by driving a NavAgentMotor, which holds the
 * path, position and velocity. Sync ties the motor to NavMeshWorld.Active and places it at the
 * Transform once per mesh or enabling. Each Update syncs, steps the motor, then copies its
 * position and heading to the Transform as the update flags allow.
 */
using System.Numerics;
using Engine.Core;
using Engine.Scene;
using Engine.Scene3D.Navigation;

namespace Engine.Scene3D;

/// <summary>
/// Moves its object over the navigation mesh toward a destination. Avoidance settings are kept for
/// callers; agents do not steer around each other.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    private readonly NavAgentMotor _m = new();
    /// <summary>
    /// True once the motor was put on the current mesh, even if that warp failed; a mesh change or
    /// re-enabling clears it.
    /// </summary>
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
    /// <summary>
    /// The longest time one frame moves the agent by: a longer frame (a stall, a scene just loaded)
    /// walks only this far, so one step never leaps. Unbounded by default.
    /// </summary>
    public float MaxStepSeconds { get; set; } = float.PositiveInfinity;

    /// <summary>
    /// Reading this may warp the motor, since it runs Sync; Sync returns true only so it can be
    /// chained here.
    /// </summary>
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
        if (_m.Mesh != NavMeshWorld.Active) { _m.Mesh = NavMeshWorld.Active; _placed = false; }
        // With no mesh the flag stays false, so placement waits until one becomes active.
        if (!_placed && _m.Mesh != null) { _placed = true; _m.Warp(Transform.Position); }
        return true;
    }

    public bool Warp(Vector3 position)
    {
        Sync();
        // Keeps the next Sync from warping back to the Transform, which matters when
        // UpdatePosition is off.
        _placed = true;
        bool ok = _m.Warp(position);
        if (UpdatePosition) Transform.Position = _m.Position;
        return ok;
    }

    public bool SetDestination(Vector3 target)
    {
        // A disabled or inactive agent refuses the target; the Destination setter drops that
        // result.
        if (!IsActiveAndEnabled) return false;
        Sync();
        return _m.SetDestination(target);
    }

    public void ResetPath() => _m.ResetPath();

    public bool CalculatePath(Vector3 target, NavMeshPath path) => NavMeshWorld.CalculatePath(_m.Position, target, AreaMask, path);

    /// <summary>
    /// The object may have moved while disabled, so the next Sync places the motor afresh.
    /// </summary>
    protected override void OnEnable() { _m.Enabled = true; _placed = false; }
    protected override void OnDisable() => _m.Enabled = false;

    protected override void Update()
    {
        Sync();
        if (!_m.IsOnNavMesh) return;
        // Time over the cap is dropped, not carried over: a 0.5 s frame with a 0.1 s cap steps 0.1
        // s.
        _m.Step(MathF.Min(Time.DeltaTime, MaxStepSeconds));
        if (UpdatePosition) Transform.Position = _m.Position;
        // At speeds up to 0.001 the old facing stays. Yaw is in degrees, so 90 becomes about 1.571
        // radians.
        if (_m.UpdateRotation && _m.Velocity.LengthSquared() > 1e-6f)
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _m.Yaw * MathF.PI / 180f);
    }
}
