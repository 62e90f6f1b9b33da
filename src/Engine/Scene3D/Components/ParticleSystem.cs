using System.Numerics;
using Engine.Core;
using Engine.Scene;
using Engine.Scene3D.Models;
using Engine.Scene3D.Particles;

namespace Engine.Scene3D;

/// <summary>
/// A particle emitter drawn as camera-facing quads. Child objects' systems are its sub-systems: Play,
/// Stop, Clear and IsAlive reach them too unless told otherwise. Settings are public so templates set
/// them by name.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    /// <summary>This type's mutable state, one per EngineState: a fresh one starts it afresh.</summary>
    internal sealed class Statics
    {
        internal readonly List<ParticleSystem> Enabled_ = new(64);
        internal Func<string, object?>? TextureResolver;
    }

    private static Statics S => EngineState.Current.ParticleSystems;

    private static List<ParticleSystem> Enabled_ => S.Enabled_;
    private readonly ParticleSettings _s = new();
    private ParticleSimulation? _sim;
    private readonly List<ParticleSystem> _tree = new(4);

    public static IReadOnlyList<ParticleSystem> All => Enabled_;

    public float Duration { get => _s.Duration; set => _s.Duration = value; }
    public bool Loop { get => _s.Loop; set => _s.Loop = value; }
    public float StartDelay { get => _s.StartDelay; set => _s.StartDelay = value; }
    public float StartLifetime { get => _s.StartLifetime; set => _s.StartLifetime = value; }
    public float StartSpeed { get => _s.StartSpeed; set => _s.StartSpeed = value; }
    public float StartSize { get => _s.StartSize; set => _s.StartSize = value; }
    public float StartRotation { get => _s.StartRotation; set => _s.StartRotation = value; }
    public Vector4 StartColor { get => _s.StartColor; set => _s.StartColor = value; }
    public Vector4 EndColor { get => _s.EndColor; set => _s.EndColor = value; }
    public float EndSizeFactor { get => _s.EndSizeFactor; set => _s.EndSizeFactor = value; }
    public float GravityModifier { get => _s.GravityModifier; set => _s.GravityModifier = value; }
    public float RateOverTime { get => _s.RateOverTime; set => _s.RateOverTime = value; }
    public int Burst { get => _s.Burst; set => _s.Burst = value; }
    public int MaxParticles { get => _s.MaxParticles; set { _s.MaxParticles = value; _sim = null; } }
    public EmitShape Shape { get => _s.Shape; set => _s.Shape = value; }
    public float ShapeRadius { get => _s.ShapeRadius; set => _s.ShapeRadius = value; }
    public float ShapeAngle { get => _s.ShapeAngle; set => _s.ShapeAngle = value; }
    public Vector3 ShapeBox { get => _s.ShapeBox; set => _s.ShapeBox = value; }
    public Vector3 ShapeScale { get => _s.ShapeScale; set => _s.ShapeScale = value; }
    public bool WorldSpace { get => _s.WorldSpace; set => _s.WorldSpace = value; }
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>The picture each particle is drawn with, by asset path (empty: a soft round spot).</summary>
    public string Texture
    {
        get => _texture;
        set { _texture = value ?? ""; _textureImage = null; _textureLooked = false; }
    }

    /// <summary>How the particles mix with what lies behind them.</summary>
    public ParticleBlend Blend { get; set; }

    /// <summary>
    /// The largest a particle is drawn, as a part of the view's height: a flake that falls past the
    /// camera stays a flake instead of a sheet across the screen.
    /// </summary>
    public float MaxParticleSize { get; set; } = 0.5f;

    /// <summary>Finds a particle picture by its path (PNG bytes or an image); the host points it at its resources.</summary>
    public static Func<string, object?>? TextureResolver { get => S.TextureResolver; set => S.TextureResolver = value; }

    /// <summary>The picture of <see cref="Texture"/> (PNG bytes or an image), looked up once; null for the soft round spot.</summary>
    public object? TextureImage
    {
        get
        {
            if (_textureLooked || _texture.Length == 0) return _textureImage;
            _textureLooked = true;
            try { _textureImage = TextureResolver?.Invoke(_texture); }
            catch (Exception e) { Log.Error($"Failed to load particle texture {_texture}: {e.Message}"); }
            if (_textureImage == null) Log.Warning($"Particle texture {_texture} of {GameObject.Name} is missing; it draws soft spots");
            return _textureImage;
        }
        set { _textureImage = value; _textureLooked = true; }
    }

    private string _texture = "";
    private object? _textureImage;
    private bool _textureLooked;

    public float StartSizeMultiplier { get => Sim.StartSizeMultiplier; set => Sim.StartSizeMultiplier = value; }
    public float StartSpeedMultiplier { get => Sim.StartSpeedMultiplier; set => Sim.StartSpeedMultiplier = value; }
    public float StartRotationMultiplier { get => Sim.StartRotationMultiplier; set => Sim.StartRotationMultiplier = value; }
    public float StartLifetimeMultiplier { get => Sim.StartLifetimeMultiplier; set => Sim.StartLifetimeMultiplier = value; }

    public ParticleSimulation Sim => _sim ??= new ParticleSimulation(_s, (uint)GetHashCode() | 1u);
    public bool IsPlaying => Sim.IsPlaying;
    public bool IsEmitting => Sim.IsEmitting;
    public bool IsStopped => !Sim.IsPlaying;
    public float Time => Sim.Time;
    public int ParticleCount => Sim.Count;

    /// <summary>Emits from the vertices of a mesh (scaled), as an emission shape.</summary>
    public void SetEmissionMesh(MeshData? mesh, Vector3 scale)
    {
        _s.ShapeMeshPoints = mesh?.Positions ?? [];
        _s.Shape = mesh != null ? EmitShape.Mesh : EmitShape.Point;
        _s.ShapeScale = scale;
    }

    protected override void Start() { if (PlayOnAwake) Play(false); }

    private List<ParticleSystem> Tree(bool withChildren)
    {
        _tree.Clear();
        if (withChildren) GameObject.GetComponentsInChildren(true, _tree);
        else _tree.Add(this);
        return _tree;
    }

    public void Play(bool withChildren = true) { foreach (var p in Tree(withChildren)) p.Sim.Play(); }

    public void Stop(bool withChildren = true, StopBehavior behavior = StopBehavior.StopEmitting)
    {
        foreach (var p in Tree(withChildren)) p.Sim.Stop(behavior);
    }

    public void Clear(bool withChildren = true) { foreach (var p in Tree(withChildren)) p.Sim.Clear(); }

    /// <summary>Rewinds to the start of the cycle with no particles.</summary>
    public void Restart(bool withChildren = true) { foreach (var p in Tree(withChildren)) p.Sim.Restart(); }

    public bool IsAlive(bool withChildren = true)
    {
        foreach (var p in Tree(withChildren)) if (p.Sim.IsAlive) return true;
        return false;
    }

    /// <summary>Advances the simulation by dt seconds (the frame step calls this).</summary>
    public void Simulate(float dt) => Sim.Step(dt, Transform.LocalToWorldMatrix);

    protected override void Update() => Simulate(Engine.Core.Time.DeltaTime);

    protected override void OnEnable() => Enabled_.Add(this);
    protected override void OnDisable() => Enabled_.Remove(this);
}
