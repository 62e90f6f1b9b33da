using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Makes an object catch the pointer. Without an explicit size it takes the rectangle of the widget
/// on the same object. Disabling or removing it makes the object transparent to the pointer.
/// </summary>
public sealed class UICollider : Behaviour
{
    /// <summary>This type's mutable state, one per EngineState: a fresh one starts it afresh.</summary>
    internal sealed class Statics
    {
        internal readonly List<UICollider> All = new();
        internal int _orderCounter;
    }

    private static Statics S => Engine.Core.EngineState.Current.UIColliders;

    internal static List<UICollider> All => S.All;
    internal int Order;
    private static int _orderCounter { get => S._orderCounter; set => S._orderCounter = value; }

    /// <summary>
    /// Centre offset and size in local units. A zero size follows the widget; a zero in one axis
    /// follows the widget in that axis only ("0,28": the widget's width, 28 high).
    /// </summary>
    public Vector2 Center { get; set; }
    public Vector2 Size { get; set; }

    protected override void OnEnable() { if (!All.Contains(this)) { All.Add(this); Order = ++_orderCounter; } }
    protected override void OnDisable() => All.Remove(this);
    protected override void OnDestroy() => All.Remove(this);

    public bool Contains(Vector2 world)
    {
        var w = GameObject.GetComponent<UIWidget>();
        Vector4 r;
        if (Size == Vector2.Zero && w != null) r = w.LocalRect;
        else
        {
            r = new Vector4(Center.X - Size.X / 2, Center.Y - Size.Y / 2, Center.X + Size.X / 2, Center.Y + Size.Y / 2);
            if (w != null && Size.X == 0) (r.X, r.Z) = (w.LocalRect.X, w.LocalRect.Z);
            if (w != null && Size.Y == 0) (r.Y, r.W) = (w.LocalRect.Y, w.LocalRect.W);
        }
        var m = Transform.LocalToWorldMatrix;
        var a = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        var b = Vector3.Transform(new Vector3(r.Z, r.W, 0), m);
        return world.X >= MathF.Min(a.X, b.X) && world.X <= MathF.Max(a.X, b.X) && world.Y >= MathF.Min(a.Y, b.Y) && world.Y <= MathF.Max(a.Y, b.Y);
    }
}
