using System.Drawing;
using System.Numerics;
using Engine.Core;

namespace Client.Common.Extensions;

/// <summary>Rectangle tests in screen pixels; the maximum edges are x + width and y + height.</summary>
public static class ExtendedRect
{
    /// <summary>Some part of the rectangle can be on the screen.</summary>
    public static bool IsInScreen(this RectangleF r) =>
        r.X + r.Width >= 0 && r.Y + r.Height >= 0 && r.X < Screen.Width && r.Y < Screen.Height;

    /// <summary>Overlap test in which rectangles that only touch intersect.</summary>
    public static bool IsIntersect(this RectangleF a, RectangleF b) =>
        !(b.X > a.X + a.Width || b.X + b.Width < a.X || b.Y + b.Height < a.Y || b.Y > a.Y + a.Height);

    /// <summary>The minimum edges belong to the rectangle, the maximum edges do not.</summary>
    public static bool IsContain(this RectangleF a, Vector2 p) =>
        a.X <= p.X && p.X < a.X + a.Width && a.Y <= p.Y && p.Y < a.Y + a.Height;
}
