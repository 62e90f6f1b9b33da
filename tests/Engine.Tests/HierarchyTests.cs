/*
 * Covers the object tree: placement under a parent, rotation directions, refusal of cycles, lookup
 * by path and by component, sibling order and the layer name table. The constructor resets the
 * engine state before each test, so global lookups such as GameObject.Find meet only the objects
 * the test made. Child builds the small trees, and Near compares vectors by distance, because
 * rotations leave rounding errors.
 */
using System.Numerics;
using Engine.Core;
using Engine.Scene;

namespace Engine.Tests;

public class HierarchyTests : EngineTest
{
    public HierarchyTests() => EngineState.Reset();

    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    private static GameObject Child(string name, GameObject parent)
    {
        var go = new GameObject(name);
        // Passing false keeps the local placement, so a new child sits exactly on its parent.
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    [Fact]
    public void ReparentingKeepsWorldOrLocalPlacement()
    {
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);

        var keepWorld = new GameObject("w");
        // The offset from the parent is (0, 0, 4) in world space. Undoing the parent's 90° yaw
        // takes +Z to -X, and dividing by its scale of 2 gives the local (-2, 0, 0).
        keepWorld.Transform.Position = new Vector3(10, 0, 4);
        keepWorld.Transform.SetParent(parent.Transform, worldPositionStays: true);
        Near(new Vector3(10, 0, 4), keepWorld.Transform.Position);
        Near(new Vector3(-2, 0, 0), keepWorld.Transform.LocalPosition); // 4 units along +X turned 90° is -X, halved by scale
        // Keeping the world size under a parent scaled by 2 means the local scale must have been
        // halved.
        Near(Vector3.One, keepWorld.Transform.LossyScale);

        var keepLocal = new GameObject("l");
        keepLocal.Transform.Position = new Vector3(0, 0, 1);
        keepLocal.Transform.SetParent(parent.Transform, worldPositionStays: false);
        Near(new Vector3(0, 0, 1), keepLocal.Transform.LocalPosition);
        Near(new Vector3(12, 0, 0), keepLocal.Transform.Position); // parent forward is +X, scaled by 2

        // Moving the parent moves the cached world position of the child.
        parent.Transform.Position = new Vector3(0, 5, 0);
        // Only the parent was touched, so a stale cache would still give (12, 0, 0). The child's
        // offset of (2, 0, 0) is now added to (0, 5, 0).
        Near(new Vector3(2, 5, 0), keepLocal.Transform.Position);

        keepWorld.Transform.SetParent(null, true);
        // This child followed the parent's move as well: its local (-2, 0, 0) scales to (-4, 0,
        // 0), turns to (0, 0, 4) and lands at (0, 5, 4). Detaching must keep that place and make
        // the object a root of the active scene.
        Near(new Vector3(0, 5, 4), keepWorld.Transform.Position);
        Assert.Contains(keepWorld, SceneManager.ActiveScene.GetRootGameObjects());
    }

    [Fact]
    public void RotationConventions()
    {
        var t = new GameObject("t").Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, t.Forward);      // yaw turns +Z towards +X
        t.EulerAngles = new Vector3(90, 0, 0);
        Near(-Vector3.UnitY, t.Forward);     // positive pitch looks down
        t.EulerAngles = new Vector3(30, 200, 10);
        // The tolerance is wider here because the angles are read back after conversion, which
        // loses more precision than a single rotated vector.
        Near(new Vector3(30, 200, 10), t.EulerAngles, 1e-2f);

        t.Position = new Vector3(1, 0, 1);
        t.LookAt(new Vector3(1, 0, -5));
        Near(-Vector3.UnitZ, t.Forward);
        Near(new Vector3(1, 0, 0), t.InverseTransformPoint(t.TransformPoint(new Vector3(1, 0, 0))));
    }

    [Fact]
    public void ParentingRefusesCycles()
    {
        var a = new GameObject("a");
        var b = Child("b", a);
        // Both refused calls leave the tree as it was and throw nothing: an object cannot be its
        // own parent, nor go below its own child. Accepting either would make walks up or down the
        // tree endless.
        b.Transform.SetParent(b.Transform);
        a.Transform.SetParent(b.Transform);
        Assert.Null(a.Transform.Parent);
        Assert.Same(a.Transform, b.Transform.Parent);
    }

    [Fact]
    public void FindByPathAndDepthFirst()
    {
        var root = new GameObject("root");
        var a = Child("a", root);
        var b = Child("b", a);
        var other = Child("x", root);
        var deepB = Child("b", other);
        // Two objects are named b, and the one met first depth-first is switched off. This
        // separates lookups through a transform, which still see it, from GameObject.Find, which
        // passes over it.
        b.SetActive(false);

        Assert.Same(b.Transform, root.Transform.Find("a/b"));   // inactive children are found by path
        Assert.Same(a.Transform, root.Transform.Find("a"));
        Assert.Null(root.Transform.Find("b"));                   // only direct children per step
        Assert.Null(root.Transform.Find("a/b/c"));
        Assert.Same(b.Transform, root.Transform.FindDeep("b"));  // depth-first: a's subtree comes first
        Assert.Same(root, GameObject.Find("root"));
        Assert.Same(deepB, GameObject.Find("b"));                // the global lookup skips the inactive one
        Assert.Same(deepB, GameObject.Find("root/x/b"));
        Assert.Null(GameObject.Find("root/a/b"));
    }

    [Fact]
    public void ComponentsInChildrenIncludeInactiveOnlyWhenAsked()
    {
        var root = new GameObject("root");
        var a = Child("a", root);
        var a1 = Child("a1", a);
        var b = Child("b", root);
        var ma1 = a1.AddComponent<Marker>();
        var mb = b.AddComponent<Marker>();
        var mroot = root.AddComponent<Marker>();
        // Switching off a also makes a1 inactive in the hierarchy, although a1's own flag is
        // untouched. That is why ma1 is missing unless inactive objects are asked for.
        a.SetActive(false);

        Assert.Same(mroot, root.GetComponentInChildren<Marker>());
        Assert.Equal([mroot, mb], root.GetComponentsInChildren<Marker>());
        // The order is that of the tree, depth first, and not that in which the components were
        // added: mroot came last but is listed first.
        Assert.Equal([mroot, ma1, mb], root.GetComponentsInChildren<Marker>(includeInactive: true));
        Assert.Null(a.GetComponentInChildren<Marker>());
        Assert.Same(ma1, a.GetComponentInChildren<Marker>(includeInactive: true));
        Assert.Same(ma1, a1.GetComponentInParent<Marker>(includeInactive: true)); // self first
        Assert.Same(mroot, a1.GetComponentInParent<Marker>());                   // inactive a1 and a skipped
        Assert.Same(a1.Transform, a1.GetComponent<Transform>());
    }

    [Fact]
    public void SiblingOrder()
    {
        var root = new GameObject("root");
        var a = Child("a", root);
        var b = Child("b", root);
        var c = Child("c", root);
        // The order goes from a, b, c to b, c, a, and moving c to index 0 then gives c, b, a.
        a.Transform.SetAsLastSibling();
        c.Transform.SetSiblingIndex(0);
        Assert.Equal(["c", "b", "a"], Enumerable.Range(0, root.Transform.ChildCount).Select(i => root.Transform.GetChild(i).Name));
        Assert.Equal(2, a.Transform.GetSiblingIndex());
    }

    [Fact]
    public void LayerTable()
    {
        Assert.Equal(9, LayerMask.NameToLayer("RolePlayer"));
        Assert.Equal(2, LayerMask.NameToLayer("Ignore Raycast"));
        Assert.Equal(-1, LayerMask.NameToLayer("Nope"));
        Assert.Equal("Npc", LayerMask.LayerToName(8));
        // An unknown name adds no bit to the mask, so the result is 16 + 256 = 272. NameToLayer
        // reports the same name as -1, which must not be used as a shift.
        Assert.Equal((1 << 4) | (1 << 8), LayerMask.GetMask("UI", "Npc", "Nope"));
        LayerMask.SetLayerName(12, "Terrain");
        Assert.Equal(12, LayerMask.NameToLayer("Terrain"));
    }
}
