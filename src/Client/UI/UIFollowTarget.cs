using System.Numerics;
using Engine.Scene;
using Engine.Scene3D;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// Keeps a UI element over a point of the world: each late frame the followed node's position,
/// raised by <see cref="floatingTextOffsetY"/>, is projected by the main camera into the element's
/// UI root, and the widget it keeps in view is pulled inside the visible area. Nothing moves while
/// there is no target, camera or root.
/// </summary>
public sealed class UIFollowTarget : Component
{
    public Transform? target;
    public float floatingTextOffsetY;

    private UIWidget? m_inView;
    private Vector3 m_inViewRest;

    /// <summary>
    /// Keeps a child widget (a chat bubble over the head) inside the visible area: it stays at its
    /// own place above the followed point and moves in only as far as the screen's edge asks.
    /// </summary>
    public void KeepInView(UIWidget widget)
    {
        m_inView = widget;
        m_inViewRest = widget.Transform.LocalPosition;
    }

    protected override void LateUpdate() => Place();

    /// <summary>
    /// Moves the element over the followed point now. A follower added in a frame's update has its first
    /// late update only in the next frame, so whoever makes one places it at once: otherwise it is drawn
    /// once where its template stood.
    /// </summary>
    public void Place()
    {
        if (target is null || !EngineObject.IsAlive(target.GameObject)) return;
        var cam = Camera.Main;
        var root = UIRoot.Find(this);
        if (cam is null || root is null) return;
        var world = target.Position + new Vector3(0, floatingTextOffsetY, 0);
        var s = cam.WorldToScreenPoint(world);
        // Screen points come bottom-up from the camera; the UI root reads them top-down.
        var ui = root.ScreenToUI(new Vector2(s.X, cam.PixelHeight - s.Y));
        Transform.Position = new Vector3(ui.X, ui.Y, Transform.Position.Z);
        if (m_inView is { } w && EngineObject.IsAlive(w.GameObject) && w.GameObject.ActiveInHierarchy) PullIntoView(w, root);
    }

    private void PullIntoView(UIWidget w, UIRoot root)
    {
        w.Transform.LocalPosition = m_inViewRest;
        var r = w.WorldRect;
        var half = root.ActiveSize / 2;
        float dx = Shift(r.X, r.Z, -half.X, half.X), dy = Shift(r.Y, r.W, -half.Y, half.Y);
        if (dx != 0 || dy != 0) w.Transform.Position += new Vector3(dx, dy, 0);
    }

    // How far a span must move to lie inside [lo, hi]; one wider than the range keeps its start inside.
    private static float Shift(float a, float b, float lo, float hi)
    {
        if (b > hi) return MathF.Max(hi - b, lo - a);
        if (a < lo) return lo - a;
        return 0;
    }
}
