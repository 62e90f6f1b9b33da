using System.Numerics;
using Engine.UI.Drawing;

namespace Engine.UI;

/// <summary>What widgets need while they add their quads: the list, the clip and unit-to-pixel mapping.</summary>
public sealed class UIRenderContext
{
    public UIDrawList List { get; private set; } = null!;
    public UIRoot Root { get; private set; } = null!;
    internal readonly List<UIPanel> Panels = new();
    internal readonly List<(UIWidget W, float Alpha, int Order)> Widgets = new();
    public float PixelsPerUnit { get; private set; }

    internal void Begin(UIRoot root, UIDrawList list)
    {
        Root = root; List = list; PixelsPerUnit = root.PixelsPerUnit;
    }

    public Vector2 ToScreen(Vector3 world) => Root.UIToScreen(world);

    /// <summary>A widget's local rectangle in screen pixels (x0, y0, x1, y1 with y0 the top).</summary>
    public Vector4 ScreenRect(UIWidget w)
    {
        var r = w.WorldRect;
        var a = Root.UIToScreen(new Vector3(r.X, r.W, 0));
        var b = Root.UIToScreen(new Vector3(r.Z, r.Y, 0));
        return new Vector4(a.X, a.Y, b.X, b.Y);
    }

    /// <summary>Scale of a widget: screen pixels per local unit, taking the object's scale into account.</summary>
    public float ScaleOf(UIWidget w) => PixelsPerUnit * MathF.Abs(w.Transform.LossyScale.Y);

    public static uint Pack(Color c, float alpha)
    {
        var a = (uint)Math.Clamp((int)(c.A * alpha * 255 + 0.5f), 0, 255);
        return a << 24 | (uint)c.R8 << 16 | (uint)c.G8 << 8 | c.B8v;
    }
}
