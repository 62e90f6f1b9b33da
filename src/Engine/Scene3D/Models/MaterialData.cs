using System.Numerics;

namespace Engine.Scene3D.Models;

public sealed class MaterialData
{
    public string Name { get; set; } = "";
    /// <summary>The shader the material is drawn with, by name ("Custom/Normal-Diffuse" when none is given).</summary>
    public string Shader { get; set; } = DefaultShader;
    public Vector4 Color { get; set; } = Vector4.One;
    public AlphaMode Alpha { get; set; }
    public float AlphaCutoff { get; set; } = 0.5f;
    /// <summary>Encoded image (PNG) of the base colour texture, when the material has one.</summary>
    public byte[]? Texture { get; set; }

    public const string DefaultShader = "Custom/Normal-Diffuse";
}
