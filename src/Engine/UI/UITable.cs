using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Stacks its shown children by their own sizes (rows of a chat history, quest entries), in a column
/// or in a number of columns, with padding between them. Hidden rows take no space.
/// </summary>
public class UITable : UIGrid
{
    /// <summary>Columns; 0 = a single column.</summary>
    public int Columns { get; set; }
    public Vector2 Padding { get; set; }
    /// <summary>Rows grow upwards instead of down.</summary>
    public bool Upwards { get; set; }

    public override void Reposition()
    {
        RepositionNow = false;
        var list = GetChildList();
        int cols = Math.Max(1, Columns);
        float y = 0;
        for (int start = 0; start < list.Count; start += cols)
        {
            float x = 0, rowH = 0;
            for (int i = start; i < Math.Min(list.Count, start + cols); i++)
            {
                var t = list[i];
                var b = LocalBounds(t);
                // Place the child's top-left at (x, -y).
                var lp = t.LocalPosition;
                float nx = x + Padding.X - b.X;
                float ny = Upwards ? y + Padding.Y - b.Y : -y - Padding.Y - b.W;
                t.LocalPosition = new Vector3(nx, ny, lp.Z);
                x += (b.Z - b.X) + Padding.X * 2;
                rowH = MathF.Max(rowH, b.W - b.Y);
            }
            y += rowH + Padding.Y * 2;
        }
        GameObject.GetComponentInParent<UIScrollView>()?.UpdateScrollbars();
    }

    /// <summary>Bounds of an object's widgets relative to the object itself (x0, y0, x1, y1).</summary>
    private static Vector4 LocalBounds(Transform t)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        Walk(t, Vector3.Zero, Vector3.One, ref x0, ref y0, ref x1, ref y1);
        return x0 > x1 ? Vector4.Zero : new Vector4(x0, y0, x1, y1);
    }

    private static void Walk(Transform t, Vector3 offset, Vector3 scale, ref float x0, ref float y0, ref float x1, ref float y1)
    {
        if (!t.GameObject.ActiveSelf) return;
        if (t.GameObject.GetComponent<UIWidget>() is { } w)
        {
            var r = w.LocalRect;
            x0 = MathF.Min(x0, offset.X + r.X * scale.X); y0 = MathF.Min(y0, offset.Y + r.Y * scale.Y);
            x1 = MathF.Max(x1, offset.X + r.Z * scale.X); y1 = MathF.Max(y1, offset.Y + r.W * scale.Y);
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            Walk(c, offset + c.LocalPosition * scale, scale * c.LocalScale, ref x0, ref y0, ref x1, ref y1);
        }
    }
}
