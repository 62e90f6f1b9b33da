using System.Numerics;
using Engine.Scene;
using Engine.Scene3D;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// Keeps a UI element over a point of the world: each late frame the followed node's position,
/// raised by <see cref="floatingTextOffsetY"/>, is projected by the main camera into the element's
/// UI root. Nothing moves while there is no target, camera or root.
/// </summary>
public sealed class UIFollowTarget : Component
{
    public Transform? target;
    public float floatingTextOffsetY;

    protected override void LateUpdate()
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
    }
}
