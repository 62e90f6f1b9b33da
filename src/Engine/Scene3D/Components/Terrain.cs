using System.Numerics;
using Engine.Scene;
using Engine.Scene3D.Geometry;

namespace Engine.Scene3D;

/// <summary>
/// A height-field ground whose corner sits at the object's position. Templates give the heights as
/// base-64 text of little-endian 16-bit samples (0..65535 over the height of <see cref="Size"/>).
/// </summary>
public sealed class Terrain : Behaviour
{
    /// <summary>This type's mutable state, one per EngineState: a fresh one starts it afresh.</summary>
    internal sealed class Statics
    {
        internal readonly List<Terrain> Enabled_ = [];
    }

    private static Statics S => Engine.Core.EngineState.Current.Terrains;

    private static List<Terrain> Enabled_ => S.Enabled_;
    private string _heights = "";

    /// <summary>The first enabled terrain.</summary>
    public static Terrain? ActiveTerrain => Enabled_.Count > 0 ? Enabled_[0] : null;
    public static IReadOnlyList<Terrain> ActiveTerrains => Enabled_;

    public Vector3 Size { get; set; } = new(100, 20, 100);
    public int Resolution { get; set; } = 65;
    public bool DrawTreesAndFoliage { get; set; } = true;
    /// <summary>RGBA ground colour the backend draws it with.</summary>
    public Vector4 Color { get; set; } = new(0.35f, 0.55f, 0.25f, 1);

    public string Heights
    {
        get => _heights;
        set { _heights = value ?? ""; Data = null; }
    }

    private HeightField? _data;

    public HeightField? Data
    {
        get
        {
            if (_data == null && Resolution >= 2) _data = Decode(_heights, Resolution, Size);
            return _data;
        }
        set => _data = value;
    }

    public static string Encode(HeightField hf)
    {
        var bytes = new byte[hf.Heights.Length * 2];
        for (int i = 0; i < hf.Heights.Length; i++)
        {
            ushort v = (ushort)Math.Clamp((int)MathF.Round(hf.Heights[i] * 65535f), 0, 65535);
            bytes[i * 2] = (byte)v; bytes[i * 2 + 1] = (byte)(v >> 8);
        }
        return Convert.ToBase64String(bytes);
    }

    private static HeightField Decode(string text, int resolution, Vector3 size)
    {
        var hf = new HeightField(resolution, size);
        if (string.IsNullOrEmpty(text)) return hf;
        byte[] bytes;
        try { bytes = Convert.FromBase64String(text); }
        catch (FormatException) { Core.Log.Error("Terrain heights are not base-64 text; the ground is flat."); return hf; }
        if (bytes.Length != resolution * resolution * 2)
        {
            Core.Log.Error($"Terrain heights hold {bytes.Length / 2} samples, not {resolution * resolution}; the ground is flat.");
            return hf;
        }
        for (int i = 0; i < hf.Heights.Length; i++) hf.Heights[i] = (bytes[i * 2] | bytes[i * 2 + 1] << 8) / 65535f;
        return hf;
    }

    private string _layers = "", _splat = "";
    private byte[][]? _layerImages;
    private byte[]? _splatWeights;
    private bool _splatRead;

    /// <summary>
    /// The ground's texture layers (grass, earth, rock ...): base-64 PNG pictures separated by ';',
    /// carried inside the scene like the heights. Without layers the ground is drawn in <see cref="Color"/>.
    /// </summary>
    public string Layers
    {
        get => _layers;
        set { _layers = value ?? ""; _layerImages = null; }
    }

    /// <summary>How much of each layer covers each height sample: base-64 bytes, one per layer and sample (sample-major).</summary>
    public string Splat
    {
        get => _splat;
        set { _splat = value ?? ""; _splatWeights = null; _splatRead = false; }
    }

    /// <summary>Metres of ground one repeat of a layer's picture covers.</summary>
    public float LayerTiling { get; set; } = 6f;

    /// <summary>The layers' encoded pictures (empty when none or unreadable).</summary>
    public byte[][] LayerImages => _layerImages ??= DecodeLayers(_layers);

    /// <summary>The weights, LayerImages.Length per sample, or null when missing or of the wrong size.</summary>
    public byte[]? SplatWeights
    {
        get
        {
            if (_splatRead) return _splatWeights;
            _splatRead = true;
            int layers = LayerImages.Length;
            if (_splat.Length == 0 || layers == 0) return null;
            try { _splatWeights = Convert.FromBase64String(_splat); }
            catch (FormatException) { Core.Log.Error("Terrain splat weights are not base-64 text; the first layer covers the ground."); return null; }
            if (_splatWeights.Length != Resolution * Resolution * layers)
            {
                Core.Log.Error($"Terrain splat weights hold {_splatWeights.Length} bytes, not {Resolution * Resolution * layers}; "
                    + "the first layer covers the ground.");
                _splatWeights = null;
            }
            return _splatWeights;
        }
    }

    /// <summary>Writes per-sample layer weights (0..1, layers per sample) as the <see cref="Splat"/> text.</summary>
    public static string EncodeSplat(ReadOnlySpan<float> weights)
    {
        var bytes = new byte[weights.Length];
        for (int i = 0; i < bytes.Length; i++) bytes[i] = (byte)Math.Clamp((int)MathF.Round(weights[i] * 255f), 0, 255);
        return Convert.ToBase64String(bytes);
    }

    private static byte[][] DecodeLayers(string text)
    {
        if (text.Length == 0) return [];
        var list = new List<byte[]>();
        foreach (var part in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            try { list.Add(Convert.FromBase64String(part)); }
            catch (FormatException) { Core.Log.Error($"Terrain layer {list.Count} is not base-64 text; the ground keeps its plain colour."); return []; }
        }
        return [.. list];
    }

    /// <summary>Ground height at a world (x, z), relative to the world (not the terrain).</summary>
    public float SampleHeight(Vector3 worldPosition)
    {
        var o = Transform.Position;
        var hf = Data;
        return hf == null ? o.Y : o.Y + hf.SampleLocal(worldPosition.X - o.X, worldPosition.Z - o.Z);
    }

    protected override void OnEnable() => Enabled_.Add(this);
    protected override void OnDisable() => Enabled_.Remove(this);
}
