using System.Numerics;
using Engine.Scene;
using Engine.Scene3D.Geometry;
using Engine.Scene3D.Rendering;

namespace Engine.Scene3D;

/// <summary>
/// A perspective camera. Enabled cameras are drawn every frame in depth order; a disabled camera is
/// drawn only when <see cref="Render"/> asks for it (portraits, previews). With a target texture it
/// draws into that texture instead of the screen. Screen points: pixels, origin bottom-left.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>This type's mutable state, one per EngineState: a fresh one starts it afresh.</summary>
    internal sealed class Statics
    {
        internal readonly List<Camera> Enabled_ = new(8);
        internal readonly List<Camera> Requested = [];
    }

    private static Statics S => Engine.Core.EngineState.Current.Cameras;

    private static List<Camera> Enabled_ => S.Enabled_;
    private int _renderRequests;

    public static IReadOnlyList<Camera> AllCameras => Enabled_;

    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public int CullingMask { get; set; } = -1;
    public float Depth { get; set; }
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    public Vector4 BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1);
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The first enabled camera tagged "MainCamera", else the one named "Main Camera".</summary>
    public static Camera? Main
    {
        get
        {
            Camera? named = null;
            foreach (var c in Enabled_)
            {
                if (c.GameObject.CompareTag("MainCamera")) return c;
                if (named is null && c.GameObject.Name == "Main Camera") named = c;
            }
            return named;
        }
    }

    public int PixelWidth => TargetTexture?.Width ?? Core.Screen.Width;
    public int PixelHeight => TargetTexture?.Height ?? Core.Screen.Height;
    public float Aspect => PixelHeight > 0 ? PixelWidth / (float)PixelHeight : 1f;

    public Matrix4x4 ViewMatrix => CameraMath.View(Transform.Position, Transform.Rotation);
    public Matrix4x4 ProjectionMatrix => CameraMath.Projection(FieldOfView, Aspect, NearClipPlane, FarClipPlane);

    public Ray ScreenPointToRay(Vector3 screen) =>
        CameraMath.ScreenPointToRay(new Vector2(screen.X, screen.Y), Transform.Position, Transform.Rotation, FieldOfView, Aspect, PixelWidth, PixelHeight);

    public Vector3 WorldToScreenPoint(Vector3 world) => CameraMath.WorldToScreen(world, ViewMatrix, ProjectionMatrix, PixelWidth, PixelHeight);

    /// <summary>The view volume, for culling.</summary>
    public Frustum Frustum => Frustum.FromViewProjection(ViewMatrix * ProjectionMatrix);

    /// <summary>Whether this camera draws a renderer: its layer is in the mask and its bounds in view.</summary>
    public bool Sees(Renderer r, in Frustum f) => (CullingMask & (1 << r.GameObject.Layer)) != 0 && f.Intersects(r.WorldBounds);

    /// <summary>Asks the backend to draw this camera once at the next draw step, even while disabled.</summary>
    public void Render() { _renderRequests++; NoteRequested(); }

    public int PendingRenders => _renderRequests;

    /// <summary>Backend: takes one pending render request.</summary>
    public bool TakeRenderRequest()
    {
        if (_renderRequests == 0) return false;
        _renderRequests--;
        return true;
    }

    /// <summary>Cameras with a pending request (for the backend), including disabled ones.</summary>
    public static List<Camera> Requested => S.Requested;

    protected override void OnEnable() { Enabled_.Add(this); Enabled_.Sort(static (a, b) => a.Depth.CompareTo(b.Depth)); }
    protected override void OnDisable() => Enabled_.Remove(this);
    protected override void OnDestroy() => Requested.Remove(this);

    internal void NoteRequested() { if (!Requested.Contains(this)) Requested.Add(this); }
}
