using System.Numerics;

namespace Engine.Scene3D.Navigation;

/// <summary>
/// The movement of one navigation agent on a mesh, without any scene object: path to a destination,
/// steering along its corners with speed, acceleration, braking and turning, stopping distance and
/// remaining distance. The agent component wraps it; benchmarks and tests drive it directly.
/// </summary>
public sealed class NavAgentMotor
{
    private readonly List<Vector3> _corners = new(16);
    private int _corner;          // index of the corner being walked to
    private int _pathVersion = -1;
    private bool _hasDestination;

    public NavMesh? Mesh { get; set; }
    public Vector3 Position { get; private set; }
    public Vector3 Velocity { get; private set; }
    /// <summary>Facing as a yaw in degrees (0 looks along +z).</summary>
    public float Yaw { get; set; }
    public Vector3 Destination { get; private set; }

    public float Speed { get; set; } = 3.5f;
    public float Acceleration { get; set; } = 8f;
    /// <summary>Degrees per second.</summary>
    public float AngularSpeed { get; set; } = 120f;
    public float StoppingDistance { get; set; }
    public bool AutoBraking { get; set; } = true;
    public float Radius { get; set; } = 0.5f;
    public int AreaMask { get; set; } = NavMesh.AllAreas;
    public bool IsStopped { get; set; }
    public bool UpdateRotation { get; set; } = true;
    public bool Enabled { get; set; } = true;

    public NavPathStatus PathStatus { get; private set; } = NavPathStatus.Invalid;
    /// <summary>Path planning runs when the destination is set, so no path is ever pending a frame.</summary>
    public bool PathPending => false;
    public bool HasPath => _hasDestination && _corners.Count > 0;
    public IReadOnlyList<Vector3> Corners => _corners;
    public int CurrentTriangle { get; private set; } = -1;
    public bool IsOnNavMesh => Enabled && Mesh != null && CurrentTriangle >= 0;

    /// <summary>Where the agent will be after its next step; the agent's own position between steps.</summary>
    public Vector3 NextPosition => Position;

    /// <summary>Along the path from the agent to the end of the path; infinity without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath) return _hasDestination ? float.PositiveInfinity : 0f;
            float d = 0;
            var p = Position;
            for (int i = _corner; i < _corners.Count; i++) { d += Vector3.Distance(p, _corners[i]); p = _corners[i]; }
            return d;
        }
    }

    /// <summary>Places the agent at the nearest mesh point (within 5 units) and forgets its path.</summary>
    public bool Warp(Vector3 p)
    {
        ResetPath();
        Velocity = Vector3.Zero;
        if (Mesh != null && Mesh.SamplePosition(p, 5f, AreaMask, out var q, out int tri))
        {
            Position = q;
            CurrentTriangle = tri;
            return true;
        }
        Position = p;
        CurrentTriangle = -1;
        return false;
    }

    public bool SetDestination(Vector3 target)
    {
        if (!IsOnNavMesh) return false;
        Destination = target;
        _hasDestination = true;
        Replan();
        return PathStatus != NavPathStatus.Invalid;
    }

    public void ResetPath()
    {
        _corners.Clear();
        _corner = 0;
        _hasDestination = false;
        PathStatus = NavPathStatus.Invalid;
    }

    private void Replan()
    {
        var mesh = Mesh!;
        PathStatus = mesh.CalculatePath(Position, Destination, AreaMask, _corners);
        _pathVersion = mesh.Version;
        _corner = _corners.Count > 1 ? 1 : 0;
    }

    public void Step(float dt)
    {
        if (!Enabled || Mesh == null || dt <= 0) return;
        if (_hasDestination && _pathVersion != Mesh.Version) Replan();
        Vector3 desired = Vector3.Zero;
        float remaining = RemainingDistance;
        bool arrived = !HasPath || remaining <= MathF.Max(StoppingDistance, 1e-4f);
        if (!IsStopped && !arrived)
        {
            var toCorner = _corners[_corner] - Position;
            toCorner.Y = 0;
            float len = toCorner.Length();
            float speed = Speed;
            if (AutoBraking && Acceleration > 0) speed = MathF.Min(speed, MathF.Sqrt(2f * Acceleration * MathF.Max(0, remaining - StoppingDistance)) + 0.05f);
            if (len > 1e-6f) desired = toCorner / len * speed;
        }
        // Acceleration limits the change of velocity; stopping brakes just as hard.
        var dv = desired - Velocity;
        float maxDv = Acceleration * dt;
        float dvl = dv.Length();
        Velocity = dvl > maxDv && maxDv > 0 ? Velocity + dv / dvl * maxDv : desired;
        if (arrived && Velocity.LengthSquared() < 1e-6f) Velocity = Vector3.Zero;

        float step = Velocity.Length() * dt;
        if (step > 0) Advance(step, arrived || IsStopped);
        // A long step reaches the end of the path at a speed that braking after it would carry well past
        // the destination: an arriving agent keeps only the speed it can spend within what is left.
        if (AutoBraking && !arrived && !IsStopped && HasPath)
        {
            float left = RemainingDistance;
            if (left <= MathF.Max(StoppingDistance, 1e-4f))
            {
                float v = Velocity.Length(), keep = MathF.Sqrt(2f * MathF.Max(0f, Acceleration) * left);
                if (v > keep) Velocity *= keep / v;
            }
        }

        if (UpdateRotation && Velocity.LengthSquared() > 1e-6f)
        {
            float target = MathF.Atan2(Velocity.X, Velocity.Z) * 180f / MathF.PI;
            float diff = ((target - Yaw) % 360f + 540f) % 360f - 180f;
            float maxTurn = AngularSpeed * dt;
            Yaw += Math.Clamp(diff, -maxTurn, maxTurn);
            Yaw = (Yaw % 360f + 360f) % 360f;
        }
    }

    private void Advance(float step, bool coasting)
    {
        var mesh = Mesh!;
        if (coasting || !HasPath)
        {
            // Braking after arrival or a stop: slide along the velocity but stay on the mesh.
            var target = Position + Vector3.Normalize(Velocity) * step;
            if (mesh.Raycast(Position, target, AreaMask, out var hit)) target = hit.Position;
            MoveTo(target);
            return;
        }
        while (step > 0 && _corner < _corners.Count)
        {
            var c = _corners[_corner];
            var d = c - Position; d.Y = 0;
            float len = d.Length();
            if (len <= step)
            {
                MoveTo(c);
                step -= len;
                if (_corner < _corners.Count - 1) _corner++;
                else { step = 0; break; }
                continue;
            }
            MoveTo(Position + d / len * step);
            step = 0;
        }
        // Turn the velocity toward the new corner so it does not carry the agent off the path.
        if (_corner < _corners.Count)
        {
            var d = _corners[_corner] - Position; d.Y = 0;
            float len = d.Length();
            if (len > 1e-6f) Velocity = d / len * Velocity.Length();
        }
    }

    private void MoveTo(Vector3 p)
    {
        var mesh = Mesh!;
        int tri = CurrentTriangle >= 0 && mesh.ContainsXZ(CurrentTriangle, p.X, p.Z) ? CurrentTriangle : mesh.FindTriangle(p, 3f, NavMesh.AllAreas);
        if (tri >= 0) { p.Y = mesh.HeightOn(tri, p.X, p.Z); CurrentTriangle = tri; }
        Position = p;
    }
}
