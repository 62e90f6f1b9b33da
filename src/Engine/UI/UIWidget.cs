using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// The base of everything drawn: a rectangle of Width × Height UI units placed by its pivot at the
/// object's position (y up), with a depth inside its panel and a colour. Widgets fade with the widget
/// they sit under, so an alpha tween on a container fades the whole group.
/// </summary>
public class UIWidget : Behaviour
{
    private int _width = 100, _height = 100;
    private Color _color = Color.White;

    public int Width { get => _width; set { int v = Math.Max(0, value); if (v != _width) { _width = v; MarkChanged(); } } }
    public int Height { get => _height; set { int v = Math.Max(0, value); if (v != _height) { _height = v; MarkChanged(); } } }
    public Pivot Pivot { get; set; } = Pivot.Center;
    /// <summary>Draw order inside the panel: higher draws above and is hit first.</summary>
    public int Depth { get; set; }
    public Color Color { get => _color; set { if (_color != value) { _color = value; MarkChanged(); } } }
    public float Alpha { get => _color.A; set => Color = _color with { A = value }; }
    /// <summary>The colour as "rrggbb" or "rrggbbaa" text (layouts set colours this way).</summary>
    public string ColorHex
    {
        get => _color.ToArgb().ToString("x8")[2..] + _color.A8.ToString("x2");
        set { if (Color.TryParseHex(value, out var c)) Color = c; }
    }
    /// <summary>Applies a named style preset (font, size, colours, sprite) from <see cref="UIStyle"/>.</summary>
    public string Style { get => _style; set { _style = value ?? ""; UIStyle.Apply(this, _style); } }
    private string _style = "";

    // Anchoring: keeps the widget's pivot point on a point of the target, and can stretch it to fill.
    public AnchorTarget Anchor { get; set; }
    /// <summary>The point of the target that the widget's pivot follows.</summary>
    public Pivot AnchorPoint { get; set; } = Pivot.Center;
    public Vector2 AnchorOffset { get; set; }
    public bool StretchWidth { get; set; }
    public bool StretchHeight { get; set; }
    /// <summary>Margins kept inside the target when stretching (left, bottom, right, top).</summary>
    public Vector4 StretchInsets { get; set; }

    /// <summary>Counts changes that need a new layout (text, size); drawing rebuilds lazily.</summary>
    public int ChangeStamp { get; private set; }
    protected void MarkChanged() => ChangeStamp++;

    public Vector2 PivotOffset => PivotOf(Pivot);

    public static Vector2 PivotOf(Pivot p) => p switch
    {
        Pivot.TopLeft => new(0, 1),
        Pivot.Top => new(0.5f, 1),
        Pivot.TopRight => new(1, 1),
        Pivot.Left => new(0, 0.5f),
        Pivot.Center => new(0.5f, 0.5f),
        Pivot.Right => new(1, 0.5f),
        Pivot.BottomLeft => new(0, 0),
        Pivot.Bottom => new(0.5f, 0),
        _ => new(1, 0),
    };

    /// <summary>Local rectangle (x0, y0, x1, y1), y up, around the object's origin.</summary>
    public Vector4 LocalRect
    {
        get
        {
            var p = PivotOffset;
            float x0 = -p.X * _width, y0 = -p.Y * _height;
            return new Vector4(x0, y0, x0 + _width, y0 + _height);
        }
    }

    /// <summary>Rectangle in UI-root units (x0, y0, x1, y1), y up.</summary>
    public Vector4 WorldRect
    {
        get
        {
            var r = LocalRect;
            var m = Transform.LocalToWorldMatrix;
            var a = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
            var b = Vector3.Transform(new Vector3(r.Z, r.W, 0), m);
            if (MathF.Abs(m.M12) <= 1e-4f)
                return new Vector4(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
            // Turned: two opposite corners no longer span it (at 45 degrees they share one x).
            var c = Vector3.Transform(new Vector3(r.X, r.W, 0), m);
            var d = Vector3.Transform(new Vector3(r.Z, r.Y, 0), m);
            return new Vector4(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
                MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
        }
    }

    public bool ContainsWorldPoint(Vector2 p)
    {
        var r = WorldRect;
        return p.X >= r.X && p.X <= r.Z && p.Y >= r.Y && p.Y <= r.W;
    }

    /// <summary>Shown or hidden: the object's active flag.</summary>
    public virtual bool IsVisible
    {
        get => Enabled && GameObject.ActiveInHierarchy;
        set => GameObject.SetActive(value);
    }

    public void SetVisible(bool visible) => GameObject.SetActive(visible);

    /// <summary>Shows or hides the parent object, when there is one.</summary>
    public void SetParentVisible(bool visible) => Transform.Parent?.GameObject.SetActive(visible);

    /// <summary>The panel this widget draws in: the nearest panel on this object or above.</summary>
    public UIPanel? Panel
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                var p = t.GameObject.GetComponent<UIPanel>();
                if (p != null) return p;
            }
            return null;
        }
    }

    protected override void Update() => ApplyAnchor();

    /// <summary>Places every anchored widget under obj (inactive ones too), parents before children.</summary>
    public static void ApplyAnchors(GameObject? obj)
    {
        if (obj is null || !IsAlive(obj)) return;
        foreach (var w in obj.GetComponentsInChildren<UIWidget>(true)) w.ApplyAnchor();
    }

    internal void ApplyAnchor()
    {
        if (Anchor == AnchorTarget.None) return;
        Vector4 target; // in the parent's local space
        if (Anchor == AnchorTarget.VisibleArea)
        {
            var root = UIRoot.Find(this);
            if (root == null) return;
            var size = root.ActiveSize;
            var parent = Transform.Parent;
            var a = new Vector3(-size.X / 2, -size.Y / 2, 0);
            var b = new Vector3(size.X / 2, size.Y / 2, 0);
            if (parent != null && parent != root.Transform)
            {
                var inv = parent.WorldToLocalMatrix;
                var rm = root.Transform.LocalToWorldMatrix;
                a = Vector3.Transform(Vector3.Transform(a, rm), inv);
                b = Vector3.Transform(Vector3.Transform(b, rm), inv);
            }
            target = new Vector4(a.X, a.Y, b.X, b.Y);
        }
        else
        {
            var pw = Transform.Parent?.GameObject.GetComponent<UIWidget>();
            if (pw == null) return;
            var r = pw.LocalRect;
            var off = pw.Transform.LocalPosition;
            target = new Vector4(r.X, r.Y, r.Z, r.W);
            _ = off; // the parent rect is in the parent's own space, which is our local space
        }
        var ins = StretchInsets;
        if (StretchWidth) Width = (int)MathF.Round(target.Z - target.X - ins.X - ins.Z);
        if (StretchHeight) Height = (int)MathF.Round(target.W - target.Y - ins.Y - ins.W);
        var ap = PivotOf(AnchorPoint);
        float tx = target.X + (target.Z - target.X) * ap.X, ty = target.Y + (target.W - target.Y) * ap.Y;
        if (StretchWidth) tx = target.X + ins.X + (target.Z - target.X - ins.X - ins.Z) * PivotOffset.X;
        if (StretchHeight) ty = target.Y + ins.Y + (target.W - target.Y - ins.Y - ins.W) * PivotOffset.Y;
        var lp = Transform.LocalPosition;
        var np = new Vector3(tx + AnchorOffset.X, ty + AnchorOffset.Y, lp.Z);
        if (np != lp) Transform.LocalPosition = np;
    }

    /// <summary>Adds this widget's quads to the frame's draw list. The base draws nothing.</summary>
    internal virtual void Draw(UIRenderContext ctx, float alpha) { }

    /// <summary>Sets the size to the natural size of the content (sprite pixels, texture size).</summary>
    public virtual void MakePixelPerfect() { }
}
