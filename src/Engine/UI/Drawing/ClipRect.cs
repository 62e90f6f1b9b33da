/*
 * Intersects clip rectangles held as a corner and a size.
 */
namespace Engine.UI.Drawing;

/// <summary>Screen rectangle in pixels (y down) that drawing is clipped to.</summary>
public readonly record struct ClipRect(float X, float Y, float Width, float Height)
{
    /// <summary>
    /// Large enough that intersecting it with an ordinary screen rectangle returns that rectangle.
    /// </summary>
    public static readonly ClipRect None = new(-1e6f, -1e6f, 2e6f, 2e6f);
    public ClipRect Intersect(ClipRect o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(X + Width, o.X + o.Width), y1 = MathF.Min(Y + Height, o.Y + o.Height);
        // Disjoint rectangles would give a negative size; zero makes IsEmpty true instead.
        return new ClipRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
    public bool IsEmpty => Width <= 0 || Height <= 0;
}
