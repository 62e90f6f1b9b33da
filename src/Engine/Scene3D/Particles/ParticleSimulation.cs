/*
 * Runs one particle system on the CPU. Play starts the clock and emission; repeated Step calls
 * then age and move the living particles before emitting new ones, which Emit places by the
 * settings' shape. Live particles fill the first Count slots of the array, and Appearance gives
 * their faded colour and size. After Stop, Step must go on being called until the remaining
 * particles have died, since that is what clears IsPlaying.
 */
using System.Numerics;

namespace Engine.Scene3D.Particles;

/// <summary>
/// The state of one particle system: its clock, emission and particles in a fixed array (nothing is
/// allocated while it plays). Positions are in world space when the settings say so, else local.
/// </summary>
public sealed class ParticleSimulation
{
    private readonly Particle[] _particles;
    /// <summary>
    /// Fraction of a particle still owed between steps: at 10 per second, a step of 0.25 adds 2.5,
    /// so two are emitted and 0.5 carries over.
    /// </summary>
    private float _emitCarry;
    private uint _rng;
    private bool _burstDone;

    public ParticleSimulation(ParticleSettings settings, uint seed = 12345)
    {
        Settings = settings;
        // Capacity is fixed here; changing MaxParticles later has no effect on this simulation.
        _particles = new Particle[Math.Max(1, settings.MaxParticles)];
        // The xorshift in Rand would stay at zero forever, so a zero seed becomes 1.
        _rng = seed == 0 ? 1u : seed;
    }

    public ParticleSettings Settings { get; }
    public float Time { get; private set; }
    public bool IsPlaying { get; private set; }
    public bool IsEmitting { get; private set; }
    public int Count { get; private set; }
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, Count);

    public float StartSizeMultiplier { get; set; } = 1f;
    public float StartSpeedMultiplier { get; set; } = 1f;
    public float StartRotationMultiplier { get; set; } = 1f;
    public float StartLifetimeMultiplier { get; set; } = 1f;

    /// <summary>Particles are still alive, or the system still emits.</summary>
    public bool IsAlive => Count > 0 || IsEmitting;

    public void Play()
    {
        if (IsPlaying && IsEmitting) return;
        // Playing again while old particles fade starts a new cycle but keeps those particles.
        if (!IsEmitting) { Time = 0; _emitCarry = 0; _burstDone = false; }
        IsPlaying = true;
        IsEmitting = true;
    }

    public void Stop(StopBehavior behavior = StopBehavior.StopEmitting)
    {
        IsEmitting = false;
        if (behavior == StopBehavior.StopEmittingAndClear) Clear();
        if (Count == 0) IsPlaying = false;
    }

    public void Clear() => Count = 0;

    /// <summary>Back to the start of the cycle without particles (a rewind).</summary>
    public void Restart() { Clear(); Time = 0; _emitCarry = 0; _burstDone = false; }

    /// <summary>Advances by dt seconds; new particles start at the emitter's current world placement.</summary>
    public void Step(float dt, in Matrix4x4 emitterWorld)
    {
        if (dt <= 0) return;
        var s = Settings;
        var gravity = new Vector3(0, -9.81f * s.GravityModifier, 0);
        // Age and move; dead particles are swapped out so the live ones stay packed.
        for (int i = 0; i < Count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            // The last live particle fills the hole and i stays put, so the moved one is still
            // aged in this pass. Order in the array is not kept.
            if (p.Age >= p.Lifetime) { _particles[i] = _particles[--Count]; continue; }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            i++;
        }
        if (!IsEmitting) { if (Count == 0) IsPlaying = false; return; }

        Time += dt;
        float active = Time - s.StartDelay;
        if (active < 0) return;
        // The flag limits the burst to once per cycle; looping clears it again.
        if (!_burstDone) { _burstDone = true; for (int i = 0; i < s.Burst; i++) Emit(emitterWorld); }
        _emitCarry += s.RateOverTime * dt;
        while (_emitCarry >= 1f) { _emitCarry -= 1f; Emit(emitterWorld); }
        if (active >= s.Duration)
        {
            // Subtracting keeps the overshoot and skips the delay on later cycles: with delay 1
            // and duration 2, Time 3.1 becomes 1.1, already past the delay.
            if (s.Loop) { Time -= s.Duration; _burstDone = false; }
            else { IsEmitting = false; if (Count == 0) IsPlaying = false; }
        }
    }

    private void Emit(in Matrix4x4 world)
    {
        // A full array drops the particle; its share of the carry is already spent, so it is not
        // made up later.
        if (Count >= _particles.Length) return;
        var s = Settings;
        Vector3 pos, dir;
        switch (s.Shape)
        {
            case EmitShape.Sphere:
                dir = RandomUnit();
                pos = dir * s.ShapeRadius * Rand();
                break;
            case EmitShape.Cone:
            {
                float a = s.ShapeAngle * MathF.PI / 180f * Rand();
                float phi = Rand() * MathF.Tau;
                dir = new Vector3(MathF.Sin(a) * MathF.Cos(phi), MathF.Cos(a), MathF.Sin(a) * MathF.Sin(phi));
                // Particles tilted further start further from the axis: at 25 degrees and radius
                // 0.5, about 0.21 out.
                pos = new Vector3(dir.X, 0, dir.Z) * s.ShapeRadius;
                break;
            }
            case EmitShape.Box:
                pos = new Vector3((Rand() - 0.5f) * s.ShapeBox.X, (Rand() - 0.5f) * s.ShapeBox.Y, (Rand() - 0.5f) * s.ShapeBox.Z);
                dir = Vector3.UnitY;
                break;
            // With no mesh points this case fails and the default emits from the origin, upward.
            case EmitShape.Mesh when s.ShapeMeshPoints.Length > 0:
                pos = s.ShapeMeshPoints[(int)(Rand() * s.ShapeMeshPoints.Length) % s.ShapeMeshPoints.Length];
                // A vertex at the origin has no direction to normalise, so it heads up.
                dir = pos.LengthSquared() > 1e-8f ? Vector3.Normalize(pos) : Vector3.UnitY;
                break;
            default:
                pos = Vector3.Zero;
                dir = Vector3.UnitY;
                break;
        }
        pos *= s.ShapeScale;
        var vel = dir * s.StartSpeed * StartSpeedMultiplier;
        if (s.WorldSpace)
        {
            pos = Vector3.Transform(pos, world);
            // TransformNormal leaves out the translation, but the emitter's rotation and scale
            // still affect velocity.
            vel = Vector3.TransformNormal(vel, world);
        }
        _particles[Count++] = new Particle
        {
            Position = pos,
            Velocity = vel,
            Lifetime = MathF.Max(1e-3f, s.StartLifetime * StartLifetimeMultiplier),
            Size = s.StartSize * StartSizeMultiplier,
            Rotation = s.StartRotation * StartRotationMultiplier,
            Color = s.StartColor,
        };
    }

    /// <summary>Colour and size of a particle now, faded over its life.</summary>
    public void Appearance(in Particle p, out Vector4 color, out float size)
    {
        float t = p.Lifetime > 0 ? Math.Clamp(p.Age / p.Lifetime, 0, 1) : 1;
        var end = Settings.EndColor;
        // The end colour multiplies the start RGB but replaces its alpha: red 0.5 with end red 0.5
        // finishes at 0.25.
        color = Vector4.Lerp(p.Color, new Vector4(p.Color.X * end.X, p.Color.Y * end.Y, p.Color.Z * end.Z, end.W), t);
        size = p.Size * (1 + (Settings.EndSizeFactor - 1) * t);
    }

    private float Rand()
    {
        _rng ^= _rng << 13; _rng ^= _rng >> 17; _rng ^= _rng << 5;
        // The low 24 bits over 2^24 fit a float exactly, so the result is at least 0 and below 1.
        return (_rng & 0xFFFFFF) / 16777216f;
    }

    private Vector3 RandomUnit()
    {
        // Uniform height with uniform angle spreads directions evenly over the sphere.
        float z = Rand() * 2 - 1, a = Rand() * MathF.Tau, r = MathF.Sqrt(1 - z * z);
        return new Vector3(r * MathF.Cos(a), z, r * MathF.Sin(a));
    }
}
