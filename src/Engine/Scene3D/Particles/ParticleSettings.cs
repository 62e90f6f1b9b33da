using System.Numerics;

namespace Engine.Scene3D.Particles;

/// <summary>How one particle system emits and moves its particles (the settings a template sets by name).</summary>
public sealed class ParticleSettings
{
    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 1f;
    public bool Loop { get; set; } = true;
    public float StartDelay { get; set; }
    public float StartLifetime { get; set; } = 1f;
    public float StartSpeed { get; set; } = 1f;
    public float StartSize { get; set; } = 0.2f;
    /// <summary>Degrees.</summary>
    public float StartRotation { get; set; }
    public Vector4 StartColor { get; set; } = Vector4.One;
    /// <summary>Colour at the end of a particle's life; particles fade between the two.</summary>
    public Vector4 EndColor { get; set; } = new(1, 1, 1, 0);
    public float EndSizeFactor { get; set; } = 1f;
    public float GravityModifier { get; set; }
    /// <summary>Particles per second.</summary>
    public float RateOverTime { get; set; } = 10f;
    /// <summary>Particles emitted at once when a cycle begins.</summary>
    public int Burst { get; set; }
    public int MaxParticles { get; set; } = 200;
    public EmitShape Shape { get; set; } = EmitShape.Point;
    public float ShapeRadius { get; set; } = 0.5f;
    /// <summary>Cone half angle in degrees.</summary>
    public float ShapeAngle { get; set; } = 25f;
    public Vector3 ShapeBox { get; set; } = Vector3.One;
    /// <summary>Emission points for the mesh shape (the vertices of the mesh given to the system).</summary>
    public Vector3[] ShapeMeshPoints { get; set; } = [];
    public Vector3 ShapeScale { get; set; } = Vector3.One;
    /// <summary>Simulate in world space (particles stay where they were born) or move with the system.</summary>
    public bool WorldSpace { get; set; } = true;
}
