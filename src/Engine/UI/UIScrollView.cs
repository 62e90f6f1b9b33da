using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Scrolls the content of a clipping panel by dragging, the wheel or its scroll bars. The panel
/// moves one way and its clip offset the other, so the clip stays where it is on screen while the
/// content slides under it; the content never leaves the clip further than it needs to.
/// </summary>
public class UIScrollView : UIWidgetContainer, IUIEventHandler
{
    public ScrollMovement Movement { get; set; } = ScrollMovement.Vertical;
    public UIScrollBar? HorizontalScrollBar { get; set; }
    public UIScrollBar? VerticalScrollBar { get; set; }
    /// <summary>Scroll bar by object name (anywhere under the view's parent), for layouts.</summary>
    public string VerticalScrollBarName { get; set; } = "";
    /// <summary>Units moved per wheel step.</summary>
    public float ScrollWheelFactor { get; set; } = 40;
    private bool _syncing;

    public UIPanel? Panel => GameObject.GetComponent<UIPanel>();

    protected override void Start()
    {
        if (VerticalScrollBar == null && VerticalScrollBarName.Length > 0)
            VerticalScrollBar = (Transform.Parent ?? Transform).FindDeep(VerticalScrollBarName)?.GameObject.GetComponent<UIScrollBar>();
        if (VerticalScrollBar != null) VerticalScrollBar.Changed += _ => OnBarChanged();
        if (HorizontalScrollBar != null) HorizontalScrollBar.Changed += _ => OnBarChanged();
        UpdateScrollbars();
    }

    /// <summary>Bounds of the content in the panel's local space (x0, y0, x1, y1), active widgets only.</summary>
    public Vector4 ContentBounds
    {
        get
        {
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            Accumulate(Transform, Matrix4x4.Identity, true, ref x0, ref y0, ref x1, ref y1);
            return x0 > x1 ? Vector4.Zero : new Vector4(x0, y0, x1, y1);
        }
    }

    private static void Accumulate(Transform t, Matrix4x4 toPanel, bool isRoot, ref float x0, ref float y0, ref float x1, ref float y1)
    {
        if (!t.GameObject.ActiveSelf) return;
        var m = isRoot ? Matrix4x4.Identity : Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateTranslation(t.LocalPosition) * toPanel;
        if (!isRoot && t.GameObject.GetComponent<UIWidget>() is { } w)
        {
            var r = w.LocalRect;
            var a = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
            var b = Vector3.Transform(new Vector3(r.Z, r.W, 0), m);
            x0 = MathF.Min(x0, MathF.Min(a.X, b.X)); y0 = MathF.Min(y0, MathF.Min(a.Y, b.Y));
            x1 = MathF.Max(x1, MathF.Max(a.X, b.X)); y1 = MathF.Max(y1, MathF.Max(a.Y, b.Y));
        }
        for (int i = 0; i < t.ChildCount; i++) Accumulate(t.GetChild(i), m, false, ref x0, ref y0, ref x1, ref y1);
    }

    /// <summary>Moves the content by delta units (the panel's local space), kept within its bounds.</summary>
    public void MoveRelative(Vector2 delta)
    {
        var panel = Panel;
        if (panel == null) return;
        if (Movement == ScrollMovement.Horizontal) delta.Y = 0;
        else if (Movement == ScrollMovement.Vertical) delta.X = 0;
        var lp = panel.Transform.LocalPosition;
        panel.Transform.LocalPosition = lp + new Vector3(delta, 0);
        panel.ClipOffset -= delta;
        RestrictWithinBounds();
        UpdateScrollbars();
    }

    internal void DragBy(Vector2 worldDelta)
    {
        var s = Transform.LossyScale;
        MoveRelative(new Vector2(worldDelta.X / MathF.Max(1e-4f, s.X), worldDelta.Y / MathF.Max(1e-4f, s.Y)));
    }

    internal void EndDrag() => RestrictWithinBounds();

    public virtual void OnScroll(float delta)
    {
        if (Movement == ScrollMovement.Horizontal) MoveRelative(new Vector2(delta * ScrollWheelFactor, 0));
        else MoveRelative(new Vector2(0, -delta * ScrollWheelFactor));
    }

    public virtual void OnDrag(Vector2 delta) => DragBy(delta);

    /// <summary>Clip rectangle in panel space (x0, y0, x1, y1).</summary>
    private Vector4 ClipInPanel(UIPanel p)
    {
        var r = p.ClipRegion; var o = p.ClipOffset;
        return new Vector4(r.X + o.X - r.Z / 2, r.Y + o.Y - r.W / 2, r.X + o.X + r.Z / 2, r.Y + o.Y + r.W / 2);
    }

    /// <summary>Pulls the content back so it covers the clip as far as it can.</summary>
    public void RestrictWithinBounds()
    {
        var p = Panel;
        if (p == null || p.Clipping == PanelClipping.None) return;
        var b = ContentBounds; var c = ClipInPanel(p);
        Vector2 shift = default;
        // Vertical content aligns to the clip's top when shorter than it; horizontal to its left.
        if (b.W - b.Y <= c.W - c.Y) shift.Y = c.W - b.W;
        else if (b.W < c.W) shift.Y = c.W - b.W;
        else if (b.Y > c.Y) shift.Y = c.Y - b.Y;
        if (b.Z - b.X <= c.Z - c.X) shift.X = c.X - b.X;
        else if (b.X > c.X) shift.X = c.X - b.X;
        else if (b.Z < c.Z) shift.X = c.Z - b.Z;
        if (Movement == ScrollMovement.Horizontal) shift.Y = 0;
        if (Movement == ScrollMovement.Vertical) shift.X = 0;
        if (shift == Vector2.Zero) return;
        p.Transform.LocalPosition += new Vector3(shift, 0);
        p.ClipOffset -= shift;
    }

    /// <summary>Scroll position from 0 to 1 in each direction (0 = top / left).</summary>
    public void SetDragAmount(float x, float y)
    {
        var p = Panel;
        if (p == null) return;
        var b = ContentBounds; var c = ClipInPanel(p);
        float freeX = MathF.Max(0, (b.Z - b.X) - (c.Z - c.X)), freeY = MathF.Max(0, (b.W - b.Y) - (c.W - c.Y));
        // Target clip position within the content.
        float targetX0 = b.X + freeX * Math.Clamp(x, 0, 1);
        float targetY1 = b.W - freeY * Math.Clamp(y, 0, 1);
        var d = new Vector2(Movement == ScrollMovement.Vertical ? 0 : targetX0 - c.X, Movement == ScrollMovement.Horizontal ? 0 : targetY1 - c.W);
        p.ClipOffset += d;
        p.Transform.LocalPosition -= new Vector3(d, 0);
    }

    /// <summary>Back to the top-left of the content.</summary>
    public void ResetPosition()
    {
        SetDragAmount(0, 0);
        UpdateScrollbars();
    }

    public void UpdateScrollbars()
    {
        var p = Panel;
        if (p == null) return;
        var b = ContentBounds; var c = ClipInPanel(p);
        _syncing = true;
        try
        {
            if (VerticalScrollBar != null)
            {
                float h = b.W - b.Y, view = c.W - c.Y, free = h - view;
                VerticalScrollBar.BarSize = h <= 0 ? 1 : Math.Clamp(view / h, 0, 1);
                VerticalScrollBar.Value = free <= 0 ? 0 : Math.Clamp((b.W - c.W) / free, 0, 1);
            }
            if (HorizontalScrollBar != null)
            {
                float w = b.Z - b.X, view = c.Z - c.X, free = w - view;
                HorizontalScrollBar.BarSize = w <= 0 ? 1 : Math.Clamp(view / w, 0, 1);
                HorizontalScrollBar.Value = free <= 0 ? 0 : Math.Clamp((c.X - b.X) / free, 0, 1);
            }
        }
        finally { _syncing = false; }
    }

    private void OnBarChanged()
    {
        if (_syncing) return;
        SetDragAmount(HorizontalScrollBar?.Value ?? 0, VerticalScrollBar?.Value ?? 0);
    }
}
