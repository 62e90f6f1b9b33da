using System.Numerics;

namespace Engine.Scene3D.Rendering;

/// <summary>
/// A shader with its settings: the main colour (its alpha is the transparency), the main texture,
/// and named float, colour and texture properties. Renderers share materials unless they ask for
/// their own copies.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object?> _textures = new(StringComparer.Ordinal);

    public Material(Shader shader) { Shader = shader; }

    public Material(Material source)
    {
        Shader = source.Shader;
        Name = source.Name;
        Color = source.Color;
        MainTexture = source.MainTexture;
        RenderQueue = source.RenderQueue;
        AlphaCutoff = source.AlphaCutoff;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
    }

    public string Name { get; set; } = "";
    public Shader Shader { get; set; }
    /// <summary>RGBA, 0..1.</summary>
    public Vector4 Color { get; set; } = Vector4.One;
    /// <summary>
    /// The picture (an <see cref="Engine.UI.Image"/>, a <see cref="RenderTexture"/>, or the encoded PNG
    /// bytes a model file carries, which the backend decodes on first use), or null.
    /// </summary>
    public object? MainTexture { get; set; }
    public float AlphaCutoff { get; set; } = 0.5f;
    /// <summary>Draw order: below 2500 opaque, above it transparent (drawn back to front).</summary>
    public int RenderQueue { get; set; } = 2000;
    /// <summary>Set when destroyed; renderers skip destroyed materials.</summary>
    public bool IsDestroyed { get; private set; }

    public void Destroy() => IsDestroyed = true;

    public void SetFloat(string name, float v) => _floats[name] = v;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetColor(string name, Vector4 c) { if (name == "_Color") Color = c; else _vectors[name] = c; }
    public Vector4 GetColor(string name) => name == "_Color" ? Color : _vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    public void SetVector(string name, Vector4 v) => _vectors[name] = v;
    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    public void SetTexture(string name, object? tex) { if (name == "_MainTex") MainTexture = tex; else _textures[name] = tex; }
    public object? GetTexture(string name) => name == "_MainTex" ? MainTexture : _textures.TryGetValue(name, out var v) ? v : null;
    public bool HasProperty(string name) =>
        name is "_Color" or "_MainTex" || _floats.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name);

    /// <summary>The shader the backend should draw with: this one, or the plain lit one when unsupported.</summary>
    public Shader EffectiveShader => Shader.IsSupported ? Shader : Shader.Find("Custom/Normal-Diffuse")!;

    public override string ToString() => $"{Name} ({Shader.Name})";
}
