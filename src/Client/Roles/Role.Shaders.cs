using Engine.Scene3D.Rendering;

namespace Client.Roles;

// The shader look-ups that the concrete roles use when they restyle a model. Each result is looked
// up by name once per process and kept; a name the engine does not know stays unresolved (null) and
// is asked again next time, so content that registers it later still takes effect.
public abstract partial class Role
{
    public static Shader? s_NormalOutlineShader;
    public static Shader? s_NormalSpecularOutlineShader;
    public static Shader? s_NormalSpecularTexOutlineShader;
    public static Shader? s_NormalBumpSpecOutlineShader;
    public static Shader? s_NormalBumpSpecTexOutlineShader;
    public static Shader? s_AlphaTestDiffuseOutlineShader;
    public static Shader? s_AlphaTestDiffuseEdgeOutlineShader;
    public static Shader? s_AlphaTestBumpSpecOutlineShader;
    public static Shader? s_AlphaTestShader;
    public static Shader? s_FashionShader;
    public static Shader? s_AlphaTestDiffuseRimShader;
    public static Shader? s_AlphaTestBumpSpecRimShader;
    public static Shader? s_AlphaTestDiffuseEdgeRimShader;
    public static Shader? s_NormalBumpSpecRimShader;
    public static Shader? s_NormalBumpSpecTexRimShader;
    public static Shader? s_NormalSpecularRimShader;
    public static Shader? s_NormalSpecularTexRimShader;
    public static Shader? s_NormalRimShader;

    private static Shader? Cached(ref Shader? slot, string name) => slot ??= Shader.Find(name);

    /// <summary>Switches the material to the outline variant of its current shader.</summary>
    public static void GetOutlineShader(Material? material)
    {
        if (material is null) return;
        var outline = material.Shader?.Name switch
        {
            "Custom/AlphaTest-Diffuse" => Cached(ref s_AlphaTestDiffuseOutlineShader, "Custom/AlphaTest-Diffuse-Outline"),
            "Custom/AlphaTest-DiffuseEdge" => Cached(ref s_AlphaTestDiffuseEdgeOutlineShader, "Custom/AlphaTest-DiffuseEdge-Outline"),
            "Custom/AlphaTest-BumpSpec" => Cached(ref s_AlphaTestBumpSpecOutlineShader, "Custom/AlphaTest-BumpSpec-Outline"),
            "Custom/Normal-BumpSpec" => Cached(ref s_NormalBumpSpecOutlineShader, "Custom/Normal-BumpSpec-Outline"),
            "Custom/Normal-BumpSpecTex" => Cached(ref s_NormalBumpSpecTexOutlineShader, "Custom/Normal-BumpSpecTex-Outline"),
            "Custom/Normal-Specular" => Cached(ref s_NormalSpecularOutlineShader, "Custom/Normal-Specular-Outline"),
            "Custom/Normal-SpecularTex" => Cached(ref s_NormalSpecularTexOutlineShader, "Custom/Normal-SpecularTex-Outline"),
            _ => Cached(ref s_NormalOutlineShader, "Custom/Normal-Diffuse-Outline"),
        };
        if (outline is not null) material.Shader = outline;
    }

    /// <summary>The rim variant that marks an elite creature, or the shader itself when it has none.</summary>
    public static Shader? GetEliteShader(Shader? shader)
    {
        if (shader is null) return null;
        return shader.Name switch
        {
            "Custom/AlphaTest-Diffuse" => Cached(ref s_AlphaTestDiffuseRimShader, "Custom/AlphaTest-Diffuse-Rim"),
            "Custom/AlphaTest-DiffuseEdge" => Cached(ref s_AlphaTestDiffuseEdgeRimShader, "Custom/AlphaTest-DiffuseEdge-Rim"),
            // The table's key for this kind is spelt "BumpSpecRim"; a model's own shader is "BumpSpec": both get the rim.
            "Custom/AlphaTest-BumpSpecRim" or "Custom/AlphaTest-BumpSpec" => Cached(ref s_AlphaTestBumpSpecRimShader, "Custom/AlphaTest-BumpSpec-Rim"),
            "Custom/Normal-BumpSpec" => Cached(ref s_NormalBumpSpecRimShader, "Custom/Normal-BumpSpec-Rim"),
            "Custom/Normal-BumpSpecTex" => Cached(ref s_NormalBumpSpecTexRimShader, "Custom/Normal-BumpSpecTex-Rim"),
            "Custom/Normal-Specular" => Cached(ref s_NormalSpecularRimShader, "Custom/Normal-Specular-Rim"),
            "Custom/Normal-SpecularTex" => Cached(ref s_NormalSpecularTexRimShader, "Custom/Normal-SpecularTex-Rim"),
            "Custom/Normal-Diffuse" => Cached(ref s_NormalRimShader, "Custom/Normal-Diffuse-Rim"),
            _ => null,
        } ?? shader;
    }

    /// <summary>The shader a transparent role is drawn with.</summary>
    public static Shader? GetAlphaTestShader() => Cached(ref s_AlphaTestShader, "Custom/Alpha-Diffuse");

    public static Shader? GetFashionShader() => Cached(ref s_FashionShader, "Custom/Normal-Fashion");
}
