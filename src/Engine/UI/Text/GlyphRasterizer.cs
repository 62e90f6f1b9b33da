/*
 * Turns one glyph outline into a grayscale bitmap. Render sizes the bitmap from the glyph's box,
 * has Begin clear the accumulation buffer, then sends each contour through Contour, Quad, Line and
 * Draw, which only add signed changes to that buffer. Resolve comes last and sums those changes
 * into bytes. The buffer, point list and size are fields reused from call to call, so one instance
 * can serve only one Render at a time.
 */
namespace Engine.UI.Text;

/// <summary>
/// Renders a glyph outline into an 8-bit coverage bitmap. Curves are flattened into lines and each
/// line adds its signed area to an accumulation buffer; a running sum over each row then gives the
/// exact coverage of every pixel (non-zero winding for the usual non-overlapping contours).
/// </summary>
public sealed class GlyphRasterizer
{
    /// <summary>
    /// Each cell holds the change in coverage from the previous pixel, not the coverage itself.
    /// </summary>
    private float[] _acc = new float[256];
    private readonly List<OutlinePoint> _points = new(256);
    private int _w, _h;

    /// <summary>A rendered glyph: size and offset of the bitmap's top-left corner from the pen (y down).</summary>
    public readonly record struct Bitmap(int Width, int Height, int OffsetX, int OffsetY);

    /// <summary>
    /// Renders glyph of font at scale (pixels per font unit) into dest (row-major, Width×Height);
    /// dest is resized as needed. Empty glyphs give a 0×0 bitmap.
    /// </summary>
    public Bitmap Render(TrueTypeFont font, int glyph, float scale, ref byte[] dest)
    {
        if (!font.GetGlyphBox(glyph, out int bx0, out int by0, out int bx1, out int by1)) return default;
        // The y axis flips here, so the top row comes from by1. With by1 = 7, by0 = -2 and scale
        // 0.5, y0 = floor(-3.5) = -4, y1 = 1 and h = 6.
        int x0 = (int)MathF.Floor(bx0 * scale), y0 = (int)MathF.Floor(-by1 * scale);
        int x1 = (int)MathF.Ceiling(bx1 * scale), y1 = (int)MathF.Ceiling(-by0 * scale);
        int w = x1 - x0 + 1, h = y1 - y0 + 1;
        if (w <= 0 || h <= 0 || w > 2048 || h > 2048) return default;
        _points.Clear();
        font.GetOutline(glyph, _points);
        Begin(w, h);
        float ox = -x0, oy = -y0;
        int startIdx = 0;
        for (int i = 0; i < _points.Count; i++)
        {
            // Points after the last contour end, as a damaged glyph may leave, are not drawn.
            if (!_points[i].ContourEnd) continue;
            Contour(startIdx, i, scale, ox, oy);
            startIdx = i + 1;
        }
        // The buffer may be larger than the bitmap and keep old bytes past w * h, so readers must
        // go by the returned size.
        if (dest.Length < w * h) dest = new byte[Math.Max(w * h, dest.Length * 2)];
        Resolve(dest);
        return new Bitmap(w, h, x0, y0);
    }

    private void Begin(int w, int h)
    {
        _w = w; _h = h;
        // The extra cell takes the share that an edge in the last column of the last row passes to
        // its right.
        int n = w * h + 1;
        if (_acc.Length < n) _acc = new float[Math.Max(n, _acc.Length * 2)];
        else Array.Clear(_acc, 0, n);
    }

    private void Contour(int first, int last, float s, float ox, float oy)
    {
        int n = last - first + 1;
        if (n < 2) return;
        // Start at an on-curve point; when there is none, at the midpoint of the first two controls.
        int startOn = -1;
        for (int i = 0; i < n; i++) if (_points[first + i].OnCurve) { startOn = i; break; }
        float sx, sy;
        if (startOn >= 0) { var p = _points[first + startOn]; sx = p.X; sy = p.Y; }
        else
        {
            var p0 = _points[first]; var p1 = _points[first + 1];
            sx = (p0.X + p1.X) / 2; sy = (p0.Y + p1.Y) / 2; startOn = 0;
        }
        float cx = sx, cy = sy;
        bool haveCtrl = false; float qx = 0, qy = 0;
        // Running k up to n returns to the starting point, so the closing segment is drawn too.
        for (int k = 1; k <= n; k++)
        {
            var p = _points[first + (startOn + k) % n];
            if (p.OnCurve)
            {
                if (haveCtrl) Quad(cx, cy, qx, qy, p.X, p.Y, s, ox, oy);
                else Line(cx, cy, p.X, p.Y, s, ox, oy);
                cx = p.X; cy = p.Y; haveCtrl = false;
            }
            else
            {
                if (haveCtrl)
                {
                    // Two controls in a row imply an on-curve point halfway between them.
                    float mx = (qx + p.X) / 2, my = (qy + p.Y) / 2;
                    Quad(cx, cy, qx, qy, mx, my, s, ox, oy);
                    cx = mx; cy = my;
                }
                qx = p.X; qy = p.Y; haveCtrl = true;
            }
        }
        if (haveCtrl) Quad(cx, cy, qx, qy, sx, sy, s, ox, oy);
        else if (cx != sx || cy != sy) Line(cx, cy, sx, sy, s, ox, oy);
    }

    private void Quad(float x0, float y0, float x1, float y1, float x2, float y2, float s, float ox, float oy)
    {
        float ddx = x0 - 2 * x1 + x2, ddy = y0 - 2 * y1 + y2;
        float dd = MathF.Sqrt(ddx * ddx + ddy * ddy) * s;
        // The step count grows with the root of the bend in pixels, which keeps the chords within
        // an eighth of a pixel until the cap of 32. A bend of 8 gives sqrt(16) + 1 = 5 steps.
        int steps = Math.Clamp((int)MathF.Sqrt(dd * 2) + 1, 1, 32);
        float px = x0, py = y0;
        for (int i = 1; i <= steps; i++)
        {
            float t = (float)i / steps, mt = 1 - t;
            float x = mt * mt * x0 + 2 * mt * t * x1 + t * t * x2;
            float y = mt * mt * y0 + 2 * mt * t * y1 + t * t * y2;
            Line(px, py, x, y, s, ox, oy);
            px = x; py = y;
        }
    }

    // Font units (y up) to bitmap pixels (y down).
    private void Line(float fx0, float fy0, float fx1, float fy1, float s, float ox, float oy)
        => Draw(fx0 * s + ox, -fy0 * s + oy, fx1 * s + ox, -fy1 * s + oy);

    private void Draw(float x0, float y0, float x1, float y1)
    {
        // A horizontal edge changes no coverage, and it would divide by zero in the slope.
        if (y0 == y1) return;
        float dir;
        if (y0 < y1) dir = 1;
        else { dir = -1; (x0, x1) = (x1, x0); (y0, y1) = (y1, y0); }
        float dxdy = (x1 - x0) / (y1 - y0);
        float x = x0;
        int yStart = (int)MathF.Max(0, y0);
        if (y0 < 0) x -= y0 * dxdy;
        int yEnd = Math.Min(_h, (int)MathF.Ceiling(y1));
        var a = _acc;
        for (int y = yStart; y < yEnd; y++)
        {
            int row = y * _w;
            float dy = MathF.Min(y + 1, y1) - MathF.Max(y, y0);
            float xnext = x + dxdy * dy;
            float d = dy * dir;
            float xa = x < xnext ? x : xnext, xb = x < xnext ? xnext : x;
            // Clamping to the left edge keeps the full effect of an edge on the row; the right
            // limit keeps xbi at _w or less.
            xa = MathF.Max(0, xa); xb = MathF.Min(_w - 1e-4f, MathF.Max(xb, xa));
            float xaFloor = MathF.Floor(xa);
            int xai = (int)xaFloor;
            float xbCeil = MathF.Ceiling(xb);
            int xbi = (int)xbCeil;
            if (xbi <= xai + 1)
            {
                // The edge stays within one pixel column. With d = 1 and x = 2.25, cell 2 gets
                // 0.75 and cell 3 gets 0.25, so the sum reaches 1 from pixel 3 on.
                float xmf = 0.5f * (x + xnext) - xaFloor;
                xmf = Math.Clamp(xmf, 0, 1);
                a[row + xai] += d - d * xmf;
                a[row + xai + 1] += d * xmf;
            }
            else
            {
                // The edge crosses several columns, and the shares add up to d. From x = 0.5 to
                // 2.5 with d = 1, the cells get 0.0625, 0.4375, 0.4375 and 0.0625.
                float inv = 1 / (xb - xa);
                float xaf = xa - xaFloor;
                float a0 = 0.5f * inv * (1 - xaf) * (1 - xaf);
                float xbf = xb - xbCeil + 1;
                float am = 0.5f * inv * xbf * xbf;
                a[row + xai] += d * a0;
                if (xbi == xai + 2) a[row + xai + 1] += d * (1 - a0 - am);
                else
                {
                    float a1 = inv * (1.5f - xaf);
                    a[row + xai + 1] += d * (a1 - a0);
                    for (int xi = xai + 2; xi < xbi - 1; xi++) a[row + xi] += d * inv;
                    float a2 = a1 + (xbi - xai - 3) * inv;
                    a[row + xbi - 1] += d * (1 - a2 - am);
                }
                a[row + xbi] += d * am;
            }
            x = xnext;
        }
    }

    private void Resolve(byte[] dest)
    {
        int n = _w * _h;
        // The sum is not reset per row: a share written past a row's end lands in the next row's
        // first cell and must cancel there.
        float sum = 0;
        var a = _acc;
        for (int i = 0; i < n; i++)
        {
            sum += a[i];
            // The sign depends only on the contour's direction, so it is dropped.
            float c = MathF.Abs(sum);
            dest[i] = c >= 1 ? (byte)255 : (byte)(c * 255 + 0.5f);
        }
    }
}
