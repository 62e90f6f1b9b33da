using Engine.UI.Drawing;

namespace Engine.UI;

/// <summary>A picture from an atlas: stretched, nine-sliced, or filled (bars and cooldown sweeps).</summary>
public class UISprite : UIWidget
{
    private string? _spriteName;
    private UISpriteData? _sprite;
    private UIAtlas? _atlas;

    public UIAtlas? Atlas { get => _atlas; set { _atlas = value; _sprite = null; } }
    /// <summary>The atlas by name, found through <see cref="UIAtlas.Resolve"/>.</summary>
    public string AtlasName { get => _atlas?.Name ?? ""; set => Atlas = UIAtlas.Find(value); }
    public string? SpriteName { get => _spriteName; set { if (_spriteName != value) { _spriteName = value; _sprite = null; } } }
    public SpriteType Type { get; set; } = SpriteType.Simple;
    public FillDirection FillDirection { get; set; } = FillDirection.Horizontal;
    public float FillAmount { get; set; } = 1;
    public bool InvertFill { get; set; }

    /// <summary>The sprite's data in the atlas, or null when the atlas has no sprite of that name.</summary>
    public UISpriteData? SpriteData
    {
        get
        {
            if (_sprite != null && _atlas != null && ReferenceEquals(_atlas.GetSprite(_spriteName), _sprite)) return _sprite;
            _sprite = _atlas?.GetSprite(_spriteName);
            return _sprite;
        }
    }

    public override void MakePixelPerfect()
    {
        var s = SpriteData;
        if (s != null) { Width = s.Width; Height = s.Height; }
    }

    internal override void Draw(UIRenderContext ctx, float alpha)
    {
        var data = SpriteData;
        var tex = _atlas?.Texture;
        // A missing sprite draws nothing rather than a stretched atlas.
        if (_atlas != null && data == null) return;
        var r = ctx.ScreenRect(this);
        var p = new SpriteGeometry.Params
        {
            Texture = tex,
            TextureWidth = tex?.Width ?? 0,
            TextureHeight = tex?.Height ?? 0,
            Sprite = data,
            X0 = r.X, Y0 = r.Y, X1 = r.Z, Y1 = r.W,
            Type = Type,
            FillDirection = FillDirection,
            FillAmount = FillAmount,
            Invert = InvertFill,
            BorderScale = ctx.ScaleOf(this),
            Color = UIRenderContext.Pack(Color, alpha),
        };
        var m = Transform.LocalToWorldMatrix;
        // Turned about the view axis (map marks, arrows): the corners themselves, so it draws turned.
        if (Type == SpriteType.Simple && MathF.Abs(m.M12) > 1e-4f)
        {
            var l = LocalRect;
            System.Numerics.Vector2 Corner(float x, float y) => ctx.ToScreen(System.Numerics.Vector3.Transform(new System.Numerics.Vector3(x, y, 0), m));
            SpriteGeometry.EmitTurned(ctx.List, p, Corner(l.X, l.W), Corner(l.Z, l.W), Corner(l.Z, l.Y), Corner(l.X, l.Y));
            return;
        }
        SpriteGeometry.Emit(ctx.List, p);
    }
}
