using Engine.Scene;
using Engine.Scene3D.Geometry;
using Engine.Scene3D.Models;
using Engine.Scene3D.Rendering;

namespace Engine.Scene3D;

/// <summary>
/// Something the backend draws: a mesh with one material per sub-mesh. Materials are shared until
/// <see cref="Materials"/> is read, which gives this renderer its own copies.
/// </summary>
public abstract class Renderer : Behaviour
{
    /// <summary>This type's mutable state, one per EngineState: a fresh one starts it afresh.</summary>
    internal sealed class Statics
    {
        internal readonly List<Renderer> Enabled_ = new(1024);
        internal int Enables;
    }

    private static Statics S => Engine.Core.EngineState.Current.Renderers;

    private static List<Renderer> Enabled_ => S.Enabled_;
    private Material[] _shared = [];
    private bool _ownCopies;

    /// <summary>Every enabled renderer on an active object, in the order they were enabled.</summary>
    public static IReadOnlyList<Renderer> All => Enabled_;

    /// <summary>Times any renderer was enabled: a backend that prepares what it draws looks for new ones when it changes.</summary>
    internal static int EnableCount => S.Enables;

    public Material[] SharedMaterials
    {
        get => _shared;
        set { _shared = value ?? []; _ownCopies = false; }
    }

    public Material? SharedMaterial
    {
        get => _shared.Length > 0 ? _shared[0] : null;
        set => SharedMaterials = value == null ? [] : [value];
    }

    /// <summary>This renderer's own materials (copied from the shared ones on first use).</summary>
    public Material[] Materials
    {
        get
        {
            if (!_ownCopies)
            {
                var copies = new Material[_shared.Length];
                for (int i = 0; i < copies.Length; i++) copies[i] = new Material(_shared[i]);
                _shared = copies;
                _ownCopies = true;
            }
            return _shared;
        }
        set { _shared = value ?? []; _ownCopies = true; }
    }

    public Material? Material => Materials.Length > 0 ? Materials[0] : null;

    /// <summary>The mesh drawn (for a skinned renderer, in its bind pose).</summary>
    public abstract MeshData? DrawMesh { get; }

    /// <summary>World-space bounds for culling and picking.</summary>
    public abstract Bounds WorldBounds { get; }

    /// <summary>Set by the backend for the last frame: whether any camera drew it.</summary>
    public bool IsVisible { get; set; }

    protected override void OnEnable()
    {
        Enabled_.Add(this);
        S.Enables++;
    }
    protected override void OnDisable() => Enabled_.Remove(this);
}
