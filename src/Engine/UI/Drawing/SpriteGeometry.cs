/*
 * Every path here ends in quads appended to the caller's draw list, with no state kept between
 * calls. Emit first turns the sprite's atlas rectangle into texture coordinates through UV, then
 * picks a stretched, sliced or filled layout by type; Filled passes sweeps on to Radial, which
 * builds each corner through Vert. EmitTurned is a separate entry that takes its corners from the
 * caller and ignores the rectangle, type and fill settings. Screen y and texture v both grow
 * downwards, so the top edge pairs with v0.
 */
namespace Engine.UI.Drawing;

/// <summary>
/// Turns a sprite and a screen rectangle into quads: stretched, nine-sliced (borders kept at their
/// pixel size) or filled (a bar that grows from one side, or a clockwise sweep from 12 o'clock as
/// used for cooldown shades).
/// </summary>
public static class SpriteGeometry
{
    public struct Params
    {
        public object? Texture;
        public int TextureWidth, TextureHeight;
        public UISpriteData? Sprite;
        /// <summary>Screen rectangle in pixels, y down.</summary>
        public float X0, Y0, X1, Y1;
        public SpriteType Type;
        public FillDirection FillDirection;
        public float FillAmount;
        /// <summary>Horizontal bars fill from the right, vertical from the top, sweeps anticlockwise.</summary>
        public bool Invert;
        /// <summary>Screen pixels per atlas pixel for borders.</summary>
        public float BorderScale;
        public uint Color;
    }

    /// <summary>
    /// Divides the sprite's pixel rectangle by the texture size: X 64 and Width 32 in a 256-wide
    /// texture give u from 0.25 to 0.375. With no sprite, or a texture size not above zero, the
    /// whole texture is used.
    /// </summary>
    private static void UV(in Params p, out float u0, out float v0, out float u1, out float v1)
    {
        u0 = 0; v0 = 0; u1 = 1; v1 = 1;
        var s = p.Sprite;
        if (s != null && p.TextureWidth > 0 && p.TextureHeight > 0)
        {
            u0 = (float)s.X / p.TextureWidth; u1 = (float)(s.X + s.Width) / p.TextureWidth;
            v0 = (float)s.Y / p.TextureHeight; v1 = (float)(s.Y + s.Height) / p.TextureHeight;
        }
    }

    /// <summary>The whole sprite on four screen corners (clockwise from the top-left): a sprite turned about the view axis.</summary>
    public static void EmitTurned(
        UIDrawList list, in Params p, System.Numerics.Vector2 tl, System.Numerics.Vector2 tr, System.Numerics.Vector2 br, System.Numerics.Vector2 bl)
    {
        // Alpha sits in the top byte of the colour, so a fully transparent sprite adds no quad.
        if ((p.Color >> 24) == 0) return;
        UV(p, out float u0, out float v0, out float u1, out float v1);
        list.Quad(p.Texture,
            new UIVertex { X = tl.X, Y = tl.Y, U = u0, V = v0, Color = p.Color }, new UIVertex { X = tr.X, Y = tr.Y, U = u1, V = v0, Color = p.Color },
            new UIVertex { X = br.X, Y = br.Y, U = u1, V = v1, Color = p.Color }, new UIVertex { X = bl.X, Y = bl.Y, U = u0, V = v1, Color = p.Color });
    }

    public static void Emit(UIDrawList list, in Params p)
    {
        UV(p, out float u0, out float v0, out float u1, out float v1);
        var s = p.Sprite;
        switch (p.Type)
        {
            // A sliced sprite without borders, or with no sprite data, falls through to the plain
            // stretched quad.
            case SpriteType.Sliced when s != null && s.HasBorder:
                Sliced(list, p, s, u0, v0, u1, v1);
                break;
            case SpriteType.Filled:
                Filled(list, p, u0, v0, u1, v1);
                break;
            default:
                list.Quad(p.Texture, p.X0, p.Y0, p.X1, p.Y1, u0, v0, u1, v1, p.Color);
                break;
        }
    }

    private static void Sliced(UIDrawList list, in Params p, UISpriteData s, float u0, float v0, float u1, float v1)
    {
        float w = p.X1 - p.X0, h = p.Y1 - p.Y0;
        // An unset scale is zero in this struct, so it counts as 1 instead of removing the
        // borders.
        float sc = p.BorderScale <= 0 ? 1 : p.BorderScale;
        float bl = s.BorderLeft * sc, br = s.BorderRight * sc, bt = s.BorderTop * sc, bb = s.BorderBottom * sc;
        // A rectangle smaller than its borders shrinks the borders rather than overlapping them.
        if (bl + br > w && bl + br > 0) { float k = w / (bl + br); bl *= k; br *= k; }
        // Borders of 20 and 20 in a height of 30 give k = 0.75, so each becomes 15 and the middle
        // row has no height.
        if (bt + bb > h && bt + bb > 0) { float k = h / (bt + bb); bt *= k; bb *= k; }
        Span<float> xs = stackalloc float[] { p.X0, p.X0 + bl, p.X1 - br, p.X1 };
        Span<float> ys = stackalloc float[] { p.Y0, p.Y0 + bt, p.Y1 - bb, p.Y1 };
        float tw = p.TextureWidth, th = p.TextureHeight;
        // Texture cuts use the unscaled borders, because BorderScale changes only their size on
        // screen.
        Span<float> us = stackalloc float[] { u0, u0 + s.BorderLeft / tw, u1 - s.BorderRight / tw, u1 };
        Span<float> vs = stackalloc float[] { v0, v0 + s.BorderTop / th, v1 - s.BorderBottom / th, v1 };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                // Skips cells without area, such as a missing border or a middle squeezed out by
                // shrunken borders.
                if (xs[i + 1] <= xs[i] || ys[j + 1] <= ys[j]) continue;
                list.Quad(p.Texture, xs[i], ys[j], xs[i + 1], ys[j + 1], us[i], vs[j], us[i + 1], vs[j + 1], p.Color);
            }
    }

    private static void Filled(UIDrawList list, in Params p, float u0, float v0, float u1, float v1)
    {
        float f = Math.Clamp(p.FillAmount, 0, 1);
        if (f <= 0) return;
        switch (p.FillDirection)
        {
            case FillDirection.Horizontal:
                // Position and u are cut by the same fraction, so the bar uncovers the picture
                // instead of squeezing it. From 100 to 300 at 0.25 it covers 100 to 150, or 250 to
                // 300 when inverted.
                if (!p.Invert) list.Quad(p.Texture, p.X0, p.Y0, p.X0 + (p.X1 - p.X0) * f, p.Y1, u0, v0, u0 + (u1 - u0) * f, v1, p.Color);
                else list.Quad(p.Texture, p.X1 - (p.X1 - p.X0) * f, p.Y0, p.X1, p.Y1, u1 - (u1 - u0) * f, v0, u1, v1, p.Color);
                break;
            case FillDirection.Vertical:
                // Y1 is the bottom edge, so keeping it fixed makes the bar rise.
                if (!p.Invert) list.Quad(p.Texture, p.X0, p.Y1 - (p.Y1 - p.Y0) * f, p.X1, p.Y1, u0, v1 - (v1 - v0) * f, u1, v1, p.Color);
                else list.Quad(p.Texture, p.X0, p.Y0, p.X1, p.Y0 + (p.Y1 - p.Y0) * f, u0, v0, u1, v0 + (v1 - v0) * f, p.Color);
                break;
            default:
                Radial(list, p, f, u0, v0, u1, v1);
                break;
        }
    }

    // Start directions of the four quadrants, clockwise from 12 o'clock (screen y down).
    private static readonly (int X, int Y)[] Dirs = { (0, -1), (1, 0), (0, 1), (-1, 0) };

    private static void Radial(UIDrawList list, in Params p, float f, float u0, float v0, float u1, float v1)
    {
        if (f >= 1) { list.Quad(p.Texture, p.X0, p.Y0, p.X1, p.Y1, u0, v0, u1, v1, p.Color); return; }
        float cx = (p.X0 + p.X1) / 2, cy = (p.Y0 + p.Y1) / 2, hw = (p.X1 - p.X0) / 2, hh = (p.Y1 - p.Y0) / 2;
        float cu = (u0 + u1) / 2, cv = (v0 + v1) / 2, hu = (u1 - u0) / 2, hv = (v1 - v0) / 2;
        for (int q = 0; q < 4; q++)
        {
            // Share of this quadrant that is swept: a fill of 0.6 gives 1, 1, 0.4, and the loop
            // stops at the fourth.
            float lf = Math.Clamp(f * 4 - q, 0, 1);
            if (lf <= 0) break;
            // d0 is the axis where the quadrant's sweep starts and d1 where it ends. Inverted, the
            // indices run backwards: up to left, then left to down.
            var d0 = p.Invert ? Dirs[(4 - q) % 4] : Dirs[q];
            var d1 = p.Invert ? Dirs[(7 - q) % 4] : Dirs[(q + 1) % 4];
            // Quadrant corners in (s, t): C(0,0), P0(0,1), P1(1,1), P2(1,0); the sweep runs from P0 towards P2.
            float hs, ht;
            bool pastCorner;
            // A full quadrant ends on P2 directly, since the tangent of a quarter turn is
            // unusable.
            if (lf >= 1) { hs = 1; ht = 0; pastCorner = true; }
            else
            {
                float a = lf * MathF.PI / 2;
                float tan = MathF.Tan(a);
                // Finds where the sweep line leaves the unit square. Up to 45 degrees it crosses
                // the t = 1 edge: 0.4 is 36 degrees, giving (0.73, 1). Beyond that it crosses s =
                // 1: 60 degrees gives (1, 0.58).
                if (tan <= 1) { hs = tan; ht = 1; pastCorner = false; }
                else { hs = 1; ht = 1 / tan; pastCorner = true; }
            }
            var vc = Vert(cx, cy, hw, hh, cu, cv, hu, hv, d0, d1, 0, 0, p.Color);
            var vp0 = Vert(cx, cy, hw, hh, cu, cv, hu, hv, d0, d1, 0, 1, p.Color);
            var vh = Vert(cx, cy, hw, hh, cu, cv, hu, hv, d0, d1, hs, ht, p.Color);
            // Before the corner is reached, the third point repeats the hit point, so the quad
            // collapses into a triangle.
            var vp1 = pastCorner ? Vert(cx, cy, hw, hh, cu, cv, hu, hv, d0, d1, 1, 1, p.Color) : vh;
            list.Quad(p.Texture, vc, vp0, vp1, vh);
        }
    }

    private static UIVertex Vert(float cx, float cy, float hw, float hh, float cu, float cv, float hu, float hv,
        (int X, int Y) d0, (int X, int Y) d1, float s, float t, uint color)
    {
        // Combines the two axes into an offset from the centre, from -1 to 1. Position and texture
        // share it, which keeps the picture still while the sweep moves.
        float dx = d0.X * t + d1.X * s, dy = d0.Y * t + d1.Y * s;
        return new UIVertex { X = cx + dx * hw, Y = cy + dy * hh, U = cu + dx * hu, V = cv + dy * hv, Color = color };
    }
}
