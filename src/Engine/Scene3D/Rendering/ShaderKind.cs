namespace Engine.Scene3D.Rendering;

/// <summary>How the backend draws a material of a shader; each named shader maps to one.</summary>
public enum ShaderKind
{
    /// <summary>Lit, textured, opaque.</summary>
    Diffuse,
    /// <summary>Lit, pixels below the alpha cut-off discarded.</summary>
    AlphaTest,
    /// <summary>Lit, blended by the colour's alpha.</summary>
    Transparent,
    /// <summary>Lit with a bright rim toward the edges (marks elite creatures).</summary>
    Rim,
    /// <summary>Lit with a coloured outline around the silhouette (mouse-over).</summary>
    Outline,
    /// <summary>Not lit (sprites, effects, masks).</summary>
    Unlit,
    /// <summary>Image effects that work on a rendered picture.</summary>
    PostEffect,
}
