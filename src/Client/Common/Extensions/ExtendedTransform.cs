using System.Numerics;
using Engine.Scene;

namespace Client.Common.Extensions;

/// <summary>Helpers on transforms. Unlike the scene-object search, these include the root itself.</summary>
public static class ExtendedTransform
{
    /// <summary>Local position and rotation from the other's world placement, local scale from its local scale.</summary>
    public static void SetLocalTransform(this Transform trans, Transform other)
    {
        trans.LocalPosition = other.Position;
        trans.LocalRotation = other.Rotation;
        trans.LocalScale = other.LocalScale;
    }

    public static void SetPositionX(this Transform trans, float v) { var p = trans.Position; p.X = v; trans.Position = p; }
    public static void SetPositionY(this Transform trans, float v) { var p = trans.Position; p.Y = v; trans.Position = p; }
    public static void SetPositionZ(this Transform trans, float v) { var p = trans.Position; p.Z = v; trans.Position = p; }

    public static void SetLocalPosition(this Transform trans, float x, float y, float z) => trans.LocalPosition = new Vector3(x, y, z);
    public static void SetLocalPositionX(this Transform trans, float v) { var p = trans.LocalPosition; p.X = v; trans.LocalPosition = p; }
    public static void SetLocalPositionY(this Transform trans, float v) { var p = trans.LocalPosition; p.Y = v; trans.LocalPosition = p; }
    public static void SetLocalPositionZ(this Transform trans, float v) { var p = trans.LocalPosition; p.Z = v; trans.LocalPosition = p; }

    public static void SetLocalScaleX(this Transform trans, float v) { var s = trans.LocalScale; s.X = v; trans.LocalScale = s; }
    public static void SetLocalScaleY(this Transform trans, float v) { var s = trans.LocalScale; s.Y = v; trans.LocalScale = s; }

    /// <summary>A lazy depth-first pre-order walk: root, then each child's walk in order; empty for an absent root.</summary>
    public static IEnumerable<Transform> WalkTree(this Transform? root)
    {
        if (!EngineObject.IsAlive(root)) yield break;
        yield return root;
        for (int i = 0; i < root.ChildCount; i++)
            foreach (var t in WalkTree(root.GetChild(i)))
                yield return t;
    }

    /// <summary>The first transform of the walk named exactly so, root included; null when none.</summary>
    public static Transform? GetChildByName(this Transform? root, string name)
    {
        if (!EngineObject.IsAlive(root)) return null;
        return root.GameObject.Name == name ? root : FindBelow(root, name);
    }

    // The same order as WalkTree without an iterator per level.
    private static Transform? FindBelow(Transform t, string name)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (c.GameObject.Name == name) return c;
            var deep = FindBelow(c, name);
            if (deep is not null) return deep;
        }
        return null;
    }

    /// <summary>The T on the transform found by name from the component's own transform.</summary>
    public static T? GetChildComponent<T>(this Component component, string name) where T : class =>
        GetChildByName(component.Transform, name)?.GetComponent<T>();
}
