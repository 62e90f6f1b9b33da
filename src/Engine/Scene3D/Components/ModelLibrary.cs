using Engine.Assets;
using Engine.Scene3D.Models;
using Engine.Scene3D.Rendering;

namespace Engine.Scene3D;

/// <summary>
/// Where model components find their models by path. The client points <see cref="Resolver"/> at
/// its resource loader; tests add models directly. Shared materials are made once per model.
/// </summary>
public static class ModelLibrary
{
    /// <summary>This type's mutable state, one per EngineState: a fresh one starts it afresh.</summary>
    internal sealed class Statics
    {
        internal readonly Dictionary<string, ModelData> Added = new(StringComparer.OrdinalIgnoreCase);
        internal readonly Dictionary<ModelData, Material[]> SharedMaterials = new(ReferenceEqualityComparer.Instance);
        internal Func<string, ModelData?>? Resolver;
    }

    private static Statics S => Engine.Core.EngineState.Current.Models;

    private static Dictionary<string, ModelData> Added => S.Added;
    private static Dictionary<ModelData, Material[]> SharedMaterials => S.SharedMaterials;

    /// <summary>Finds a model by path (e.g. "data/model/male/male_skeleton"); null when missing.</summary>
    public static Func<string, ModelData?>? Resolver { get => S.Resolver; set => S.Resolver = value; }

    public static void Add(string path, ModelData model) => Added[path] = model;

    public static ModelData? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (Added.TryGetValue(path, out var m)) return m;
        try { return Resolver?.Invoke(path); }
        catch (Exception e) { Core.Log.Error($"Failed to load model {path}: {e.Message}"); return null; }
    }

    /// <summary>The model's materials as shared material objects (one set per model).</summary>
    public static Material[] MaterialsOf(ModelData model)
    {
        lock (SharedMaterials)
        {
            if (SharedMaterials.TryGetValue(model, out var mats)) return mats;
            mats = new Material[model.Materials.Count];
            for (int i = 0; i < mats.Length; i++)
            {
                var md = model.Materials[i];
                var shader = Shader.Find(md.Shader) ?? Shader.Find(MaterialData.DefaultShader)!;
                mats[i] = new Material(shader)
                {
                    Name = md.Name,
                    Color = md.Color,
                    AlphaCutoff = md.AlphaCutoff,
                    MainTexture = md.Texture,
                    RenderQueue = md.Alpha == AlphaMode.Blend || shader.Kind == ShaderKind.Transparent ? 3000 : 2000,
                };
            }
            SharedMaterials[model] = mats;
            return mats;
        }
    }

    /// <summary>Lets bundles hand out glTF model assets as <see cref="ModelData"/>.</summary>
    public static void RegisterDecoder() =>
        AssetDecoders.Register(AssetKind.Model,
            (name, bytes) => GltfModelReader.TryRead(bytes, name) ?? throw new InvalidDataException("model " + name + " cannot be read"));
}
