
namespace Engine.UI;

/// <summary>A whole texture, or a part of it given by a UV rectangle.</summary>
public class UITexture : UIWidget
{
    public Image? Texture { get; set; }
    /// <summary>The texture by name, found through <see cref="UIAtlas.ResolveImage"/>.</summary>
    public string TextureName { get => Texture?.Name ?? ""; set => Texture = UIAtlas.ResolveImage?.Invoke(value); }
    /// <summary>(u, v, width, height) in 0..1 with v from the top.</summary>
    public System.Numerics.Vector4 UVRect { get; set; } = new(0, 0, 1, 1);

    public override void MakePixelPerfect()
    {
        if (Texture != null) { Width = (int)(Texture.Width * UVRect.Z); Height = (int)(Texture.Height * UVRect.W); }
    }

    /// <summary>
    /// A camera's off-screen picture drawn as it stands, without a copy (a live preview); it takes the
    /// place of <see cref="Texture"/> once something has been rendered into it.
    /// </summary>
    public Scene3D.Rendering.RenderTexture? RenderTarget { get; set; }

    internal override void Draw(UIRenderContext ctx, float alpha)
    {
        var r = ctx.ScreenRect(this);
        var uv = UVRect;
        if (RenderTarget is { IsReleased: false, RenderCount: > 0 } target)
        {
            // A render target holds its bottom row first.
            ctx.List.Quad(target, r.X, r.Y, r.Z, r.W, uv.X, 1 - uv.Y, uv.X + uv.Z, 1 - (uv.Y + uv.W), UIRenderContext.Pack(Color, alpha));
            return;
        }
        if (Texture == null) return;
        ctx.List.Quad(Texture, r.X, r.Y, r.Z, r.W, uv.X, uv.Y, uv.X + uv.Z, uv.Y + uv.W, UIRenderContext.Pack(Color, alpha));
    }
}
