namespace Engine.Scene3D.Rendering;

/// <summary>
/// A shader found by name. The names are the content's (the names that materials carry); the
/// backend decides which it supports and draws the others with the plain lit shader.
/// </summary>
public sealed class Shader
{
    private static readonly Dictionary<string, Shader> ByName = new(StringComparer.Ordinal);

    public string Name { get; }
    public ShaderKind Kind { get; }
    /// <summary>False when the device cannot run it (set by the backend); materials then fall back.</summary>
    public bool IsSupported { get; set; } = true;

    private Shader(string name, ShaderKind kind) { Name = name; Kind = kind; }

    static Shader()
    {
        foreach (var base_ in (string[])
                 [
                     "Custom/Normal-Diffuse", "Custom/Normal-Specular", "Custom/Normal-SpecularTex", "Custom/Normal-BumpSpec", "Custom/Normal-BumpSpecTex",
                     "Standard", "Diffuse",
                 ])
            Register(base_, ShaderKind.Diffuse);
        foreach (var a in (string[])
                 [
                     "Custom/AlphaTest-Diffuse", "Custom/AlphaTest-DiffuseEdge", "Custom/AlphaTest-BumpSpec", "Custom/AlphaTest", "Custom/Fashion",
                     "Custom/Normal-Fashion",
                 ])
            Register(a, ShaderKind.AlphaTest);
        // The elite table spells one rim variant both ways ("BumpSpecRim" and "BumpSpec-Rim"): both draw with the rim.
        foreach (var r in (string[])
                 [
                     "Custom/AlphaTest-BumpSpecRim", "Custom/Normal-Diffuse-Rim", "Custom/AlphaTest-Diffuse-Rim", "Custom/AlphaTest-DiffuseEdge-Rim",
                     "Custom/AlphaTest-BumpSpec-Rim", "Custom/Normal-BumpSpec-Rim", "Custom/Normal-BumpSpecTex-Rim", "Custom/Normal-Specular-Rim",
                     "Custom/Normal-SpecularTex-Rim", "Custom/Normal-Rim",
                 ])
            Register(r, ShaderKind.Rim);
        foreach (var o in (string[])
                 [
                     "Custom/AlphaTest-Diffuse-Outline", "Custom/AlphaTest-DiffuseEdge-Outline", "Custom/AlphaTest-BumpSpec-Outline",
                     "Custom/Normal-BumpSpec-Outline", "Custom/Normal-BumpSpecTex-Outline", "Custom/Normal-Specular-Outline",
                     "Custom/Normal-SpecularTex-Outline", "Custom/Normal-Diffuse-Outline",
                 ])
            Register(o, ShaderKind.Outline);
        foreach (var t in (string[])["Custom/Transparent", "Custom/AlphaBlend", "Custom/Alpha-Diffuse", "Particles/Alpha Blended", "Particles/Additive"])
            Register(t, ShaderKind.Transparent);
        foreach (var u in (string[])["Unlit/Texture", "Unlit/Color", "Sprites/Default", "Sprites/Mask"])
            Register(u, ShaderKind.Unlit);
        foreach (var p in (string[])["Custom/OutLinePostEffect", "Custom/OutlinePrePass"])
            Register(p, ShaderKind.PostEffect);
    }

    /// <summary>Adds (or returns) a named shader; content may bring names of its own.</summary>
    public static Shader Register(string name, ShaderKind kind)
    {
        lock (ByName)
        {
            if (!ByName.TryGetValue(name, out var s)) ByName[name] = s = new Shader(name, kind);
            return s;
        }
    }

    /// <summary>The shader of that name, or null when no such shader exists.</summary>
    public static Shader? Find(string name)
    {
        lock (ByName) return ByName.TryGetValue(name, out var s) ? s : null;
    }

    /// <summary>Every known shader (the backend walks them once to mark what it supports).</summary>
    public static Shader[] All() { lock (ByName) return [.. ByName.Values]; }

    public override string ToString() => Name;
}
