using System.Numerics;
using Engine.Scene;
using Engine.UI.Drawing;

namespace Engine.UI;

/// <summary>
/// A drawing layer: every widget below it (up to the next panel) draws with it. Panels draw in the
/// order of their integer depth, higher above; windows are ordered by setting this depth. A clipping
/// panel cuts its widgets (and panels nested in it) to its clip region, as scroll views need.
/// </summary>
public sealed class UIPanel : Behaviour
{
    /// <summary>This type's mutable state, one per EngineState: a fresh one starts it afresh.</summary>
    internal sealed class Statics
    {
        internal readonly List<UIPanel> All = new();
        internal int _orderCounter;
    }

    private static Statics S => Engine.Core.EngineState.Current.UIPanels;

    internal static List<UIPanel> All => S.All;
    private static int _orderCounter { get => S._orderCounter; set => S._orderCounter = value; }
    internal int Order;

    public int Depth { get; set; }
    public float Alpha { get; set; } = 1;
    public PanelClipping Clipping { get; set; }
    /// <summary>Centre and size of the clip region in the panel's local space (cx, cy, w, h).</summary>
    public Vector4 ClipRegion { get; set; }
    /// <summary>Shift of the clip region; scroll views move the panel one way and this the other.</summary>
    public Vector2 ClipOffset { get; set; }

    protected override void OnEnable()
    {
        if (!All.Contains(this)) { All.Add(this); Order = ++_orderCounter; }
    }
    protected override void OnDisable() => All.Remove(this);
    protected override void OnDestroy() => All.Remove(this);

    /// <summary>The clip region in root units (x0, y0, x1, y1), or null when the panel does not clip.</summary>
    public Vector4? WorldClip
    {
        get
        {
            if (Clipping == PanelClipping.None) return null;
            var r = ClipRegion; var o = ClipOffset;
            var m = Transform.LocalToWorldMatrix;
            var a = Vector3.Transform(new Vector3(r.X + o.X - r.Z / 2, r.Y + o.Y - r.W / 2, 0), m);
            var b = Vector3.Transform(new Vector3(r.X + o.X + r.Z / 2, r.Y + o.Y + r.W / 2, 0), m);
            return new Vector4(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        }
    }

    /// <summary>
    /// Moves <paramref name="target"/> at once so that its shown widgets lie inside this panel's
    /// clip region or, for a panel that does not clip, inside its UI root's visible area; a target
    /// larger than the region keeps its top-left corner inside.
    /// </summary>
    public void ConstrainTargetToBounds(Transform target)
    {
        Vector4 area;
        if (WorldClip is { } clip) area = clip;
        else if (UIRoot.Find(this) is { } root)
        {
            var half = root.ActiveSize / 2;
            var c = root.Transform.Position;
            area = new Vector4(c.X - half.X, c.Y - half.Y, c.X + half.X, c.Y + half.Y);
        }
        else return;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        var widgets = new List<UIWidget>();
        target.GameObject.GetComponentsInChildren(false, widgets);
        foreach (var w in widgets)
        {
            if (!w.IsVisible) continue;
            var r = w.WorldRect;
            x0 = MathF.Min(x0, r.X); y0 = MathF.Min(y0, r.Y); x1 = MathF.Max(x1, r.Z); y1 = MathF.Max(y1, r.W);
        }
        if (x0 > x1) return;
        float dx = 0, dy = 0;
        if (x1 > area.Z) dx = area.Z - x1;
        if (x0 + dx < area.X) dx = area.X - x0;
        if (y0 < area.Y) dy = area.Y - y0;
        if (y1 + dy > area.W) dy = area.W - y1;
        if (dx != 0 || dy != 0) target.Position += new Vector3(dx, dy, 0);
    }

    /// <summary>Whether a point in root units is inside this panel's clip and every clip above it.</summary>
    public bool IsVisiblePoint(Vector2 p)
    {
        for (var panel = this; panel != null; panel = panel.ParentPanel)
        {
            var c = panel.WorldClip;
            if (c is { } r && (p.X < r.X || p.X > r.Z || p.Y < r.Y || p.Y > r.W)) return false;
        }
        return true;
    }

    public UIPanel? ParentPanel
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var p = t.GameObject.GetComponent<UIPanel>();
                if (p != null) return p;
            }
            return null;
        }
    }

    /// <summary>Active panels by depth, then by the order they were enabled.</summary>
    internal static void SortedPanels(List<UIPanel> into)
    {
        into.Clear();
        foreach (var p in All) if (p.Enabled && p.GameObject.ActiveInHierarchy) into.Add(p);
        // Insertion sort: stable, no allocation, nearly sorted from frame to frame.
        for (int i = 1; i < into.Count; i++)
        {
            var x = into[i]; int j = i - 1;
            while (j >= 0 && Compare(into[j], x) > 0) { into[j + 1] = into[j]; j--; }
            into[j + 1] = x;
        }
    }

    internal static int Compare(UIPanel a, UIPanel b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Order.CompareTo(b.Order);

    internal void DrawInto(UIRenderContext ctx)
    {
        var widgets = ctx.Widgets;
        widgets.Clear();
        int order = 0;
        Collect(Transform, Alpha * InheritedAlpha(), widgets, ref order, true);
        for (int i = 1; i < widgets.Count; i++)
        {
            var x = widgets[i]; int j = i - 1;
            while (j >= 0 && (widgets[j].W.Depth > x.W.Depth || (widgets[j].W.Depth == x.W.Depth && widgets[j].Order > x.Order)))
            {
                widgets[j + 1] = widgets[j];
                j--;
            }
            widgets[j + 1] = x;
        }
        var clip = ClipRect.None;
        for (var panel = this; panel != null; panel = panel.ParentPanel)
        {
            if (panel.WorldClip is not { } r) continue;
            var a = ctx.Root.UIToScreen(new Vector3(r.X, r.W, 0));
            var b = ctx.Root.UIToScreen(new Vector3(r.Z, r.Y, 0));
            clip = clip.Intersect(new ClipRect(a.X, a.Y, b.X - a.X, b.Y - a.Y));
        }
        ctx.List.SetClip(clip);
        foreach (var (w, alpha, _) in widgets) w.Draw(ctx, alpha);
        ctx.List.SetClip(ClipRect.None);
        widgets.Clear();
    }

    private float InheritedAlpha()
    {
        float a = 1;
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            var w = t.GameObject.GetComponent<UIWidget>();
            if (w != null) a *= w.Color.A;
            var p = t.GameObject.GetComponent<UIPanel>();
            if (p != null) { a *= p.Alpha; break; }
        }
        return a;
    }

    private static void Collect(Transform t, float alpha, List<(UIWidget, float, int)> into, ref int order, bool isPanelRoot)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        if (!isPanelRoot && go.GetComponent<UIPanel>() is { } nested && nested.Enabled) return;
        var w = go.GetComponent<UIWidget>();
        if (w != null && w.Enabled)
        {
            into.Add((w, alpha, order++));
            alpha *= w.Color.A;
        }
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), alpha, into, ref order, false);
    }
}
