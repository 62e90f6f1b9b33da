/*
 * Keeps the recent positions of a moving object, with their times, in a ring of 64 slots.
 * LateUpdate first drops points that are too old, then adds the current position if it has moved
 * far enough. Enabling and disabling keep the current EngineState's list of trails up to date.
 */
using System.Numerics;
using Engine.Core;
using Engine.Scene;

namespace Engine.Scene3D;

/// <summary>A ribbon behind a moving object (weapon blades); records its path while emitting.</summary>
public sealed class TrailRenderer : Behaviour
{
    /// <summary>This type's mutable state, one per EngineState: a fresh one starts it afresh.</summary>
    internal sealed class Statics
    {
        internal readonly List<TrailRenderer> Enabled_ = new(16);
    }

    private static Statics S => EngineState.Current.Trails;

    private static List<TrailRenderer> Enabled_ => S.Enabled_;
    private readonly Vector3[] _points = new Vector3[64];
    private readonly float[] _times = new float[64];
    private int _start, _count;
    private double _clock;

    public static IReadOnlyList<TrailRenderer> All => Enabled_;

    /// <summary>Seconds a point of the trail lasts.</summary>
    public float TrailTime { get; set; } = 0.3f;
    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; }
    public Vector4 Color { get; set; } = new(1, 1, 1, 0.6f);
    public bool Emitting { get; set; } = true;
    public float MinVertexDistance { get; set; } = 0.05f;
    public int PointCount => _count;

    /// <summary>
    /// Index 0 is the oldest point and PointCount - 1 the newest; with _start 62, index 3 lands in
    /// slot (62 + 3) % 64 = 1.
    /// </summary>
    public Vector3 GetPoint(int i) => _points[(_start + i) % _points.Length];
    public float GetAge(int i) => (float)(_clock - _times[(_start + i) % _points.Length]);

    public void Clear() { _start = 0; _count = 0; }

    protected override void LateUpdate()
    {
        _clock += Engine.Core.Time.DeltaTime;
        // Points lie in time order, so the loop can stop at the first young one. It runs before
        // the Emitting test so that a stopped trail still fades out.
        while (_count > 0 && _clock - _times[_start] > TrailTime) { _start = (_start + 1) % _points.Length; _count--; }
        if (!Emitting) return;
        var p = Transform.Position;
        if (_count > 0 && Vector3.DistanceSquared(GetPoint(_count - 1), p) < MinVertexDistance * MinVertexDistance) return;
        // A full ring gives up its oldest point to make room.
        if (_count == _points.Length) { _start = (_start + 1) % _points.Length; _count--; }
        int at = (_start + _count) % _points.Length;
        _points[at] = p;
        _times[at] = (float)_clock;
        _count++;
    }

    protected override void OnEnable() => Enabled_.Add(this);
    protected override void OnDisable() => Enabled_.Remove(this);
}
