/*
 * Exercises searches, layers, visibility, deletion and transform setters on the small tree that
 * the fixture builds anew for each test. Two objects share the name X, one deep under A and one
 * inactive directly under Root, so the results reveal the walk order and how inactive objects are
 * treated. The lookups differ on purpose-relevant points: whether the start object is included,
 * whether inactive objects count, and whether the first name match ends the search.
 */
using System.Numerics;
using Client.Common;
using Client.Common.Extensions;
using Engine.Scene;

namespace Client.Tests.Common.Extensions;

public class ExtendedSceneObjectTests : SceneFixture
{
    [Fact]
    public void ChildSearchIsDepthFirstAndSkipsTheObjectItself()
    {
        Assert.Null(Root.GetChildByName("root"));
        Assert.Same(A1, Root.GetChildByName("A1"));
        Assert.Same(DeepX, Root.GetChildByName("X")); // A's subtree comes before the later sibling X
        // Matches part of a name: A is visited first but lacks "1", so A1 is the first hit.
        Assert.Same(A1, Root.GetChildHasName("1"));
        Assert.Null(Root.GetChildByName("a1")); // exact case
        Assert.Null(((GameObject?)null).GetChildByName("A"));
    }

    [Fact]
    public void ComponentSearchStopsAtTheFirstObjectOfTheName()
    {
        Assert.Null(Root.GetComponentInChildren<Marker>("X")); // DeepX has none; the inactive X is not reached
        // With a Marker on DeepX the same search succeeds, because the depth-first walk meets
        // DeepX before the sibling X.
        DeepX.AddComponent<Marker>();
        Assert.Same(DeepX.GetComponent<Marker>(), Root.GetComponentInChildren<Marker>("X"));
    }

    [Fact]
    public void TransformSearchIncludesTheRootAndWalksPreOrder()
    {
        // Unlike the GameObject search, which skips its start object, the Transform search can
        // return the start itself.
        Assert.Same(Root.Transform, Root.Transform.GetChildByName("root"));
        Assert.Equal(["root", "A", "A1", "X", "B", "X"], Root.Transform.WalkTree().Select(t => t.GameObject.Name));
        Assert.Empty(((Transform?)null).WalkTree());
        var marker = X.GetComponent<Marker>()!;
        Assert.Null(marker.GetChildComponent<Other>("A"));
        Assert.Same(marker, X.Transform.GetChildByName("X")!.GetComponent<Marker>());
    }

    [Fact]
    public void LayersPathsRootsAndVisibility()
    {
        Root.SetToLayer(Tools.NameToLayer(LayerMaskName.Npc));
        // Every object in the walk must have moved to layer 8, the inactive X included.
        Assert.All(Root.Transform.WalkTree(), t => Assert.Equal(8, t.GameObject.Layer));
        Assert.Equal("root/A/A1/X", DeepX.GetPath());
        Assert.Same(Root, DeepX.GetRootObject());
        Assert.Null(((GameObject?)null).GetRootObject());

        A.SetVisible(false);
        // A1 is hidden only through its parent: its own ActiveSelf flag stays true, which is why
        // showing A again is enough to bring it back.
        Assert.False(A1.GetActive());
        Assert.False(A1.GetVisible());
        Assert.True(A1.ActiveSelf);
        A.SetVisible(true);
        Assert.True(A1.GetVisible());
        Assert.False(((GameObject?)null).GetActive());
    }

    [Fact]
    public void DirectChildrenAreLazyAndSeeLaterChanges()
    {
        var kids = Root.GetDirectChildren();
        // Created after GetDirectChildren was called, yet it is listed, since the children are
        // read on enumeration. The inactive X is listed too.
        var late = Child(Root, "late");
        Assert.Equal([A, B, X, late], kids);
        Assert.Empty(((GameObject?)null).GetDirectChildren());
    }

    [Fact]
    public void DeleteChildrenImmediateEmptiesTheObject()
    {
        A.DeleteChildrenImmediate();
        // No frame has to run here, in contrast to DeleteChildren.
        Assert.Equal(0, A.Transform.ChildCount);
        Assert.True(A1.IsDestroyed);
        Assert.Null(A.GetChildByName("A1")); // destroyed objects count as absent
    }

    [Fact]
    public void BehaviourLookupsFillOneSlotPerName()
    {
        var own = Root.AddComponent<Marker>();
        var onB = B.AddComponent<Marker>();
        string[] names = ["X", "B", "nope", "root"];
        // Slots follow the order of names, and a name without a match keeps a null slot. X is null
        // because it is inactive; "root" finds the caller's own object.
        Assert.Equal(new Marker?[] { null, onB, null, own }, own.GetComponentsInChildren<Marker>(names));
        // Passing true admits inactive objects. Slot 0 gets the Marker of the sibling X although
        // DeepX, with the same name and no Marker, comes earlier in the walk, so this lookup does
        // not stop at the first object of the name as GetComponentInChildren does.
        Assert.Equal(new Marker?[] { X.GetComponent<Marker>(), onB, null, own }, own.GetComponentsInChildren<Marker>(names, true));
        Assert.Empty(own.GetComponentsInChildren<Marker>([]));
    }

    [Fact]
    public void DirectChildComponentsAreActiveOnesSortedByWorldZ()
    {
        var own = Root.AddComponent<Other>();
        var a = A.AddComponent<Other>();
        var b = B.AddComponent<Other>();
        X.AddComponent<Other>(); // inactive: left out
        A1.AddComponent<Other>(); // not a direct child
        // World z 5 for A and -2 for B reverses their order in the hierarchy, so only a real sort
        // yields b before a. The caller's own component is left out.
        A.Transform.Position = new Vector3(0, 0, 5);
        B.Transform.Position = new Vector3(0, 0, -2);
        Assert.Equal([b, a], own.GetDirectChildren<Other>());
    }

    [Fact]
    public void TransformSetters()
    {
        Root.Transform.Position = new Vector3(10, 0, 0);
        var t = A.Transform;
        t.SetLocalPosition(1, 2, 3);
        // Changes world x and keeps y and z: with Root at x = 10, world 4 becomes local 4 - 10 =
        // -6.
        t.SetPositionX(4);
        Assert.Equal(new Vector3(4, 2, 3), t.Position);
        Assert.Equal(new Vector3(-6, 2, 3), t.LocalPosition);
        t.SetLocalPositionZ(9);
        t.SetLocalScaleY(2);
        Assert.Equal(new Vector3(-6, 2, 9), t.LocalPosition);
        Assert.Equal(new Vector3(1, 2, 1), t.LocalScale);
        // The source's world position, (4, 2, 9), becomes B's local position, not the source's
        // local (-6, 2, 9); the scale is taken from its local scale.
        B.Transform.SetLocalTransform(t);
        Assert.Equal(t.Position, B.Transform.LocalPosition);
        Assert.Equal(t.LocalScale, B.Transform.LocalScale);
    }

    [Fact]
    public void BezierOverHandlesUsesTheirWorldPositions()
    {
        Root.Transform.Position = new Vector3(0, 10, 0);
        A.Transform.LocalPosition = new Vector3(0, 0, 0);
        B.Transform.LocalPosition = new Vector3(2, 0, 0);
        // The local midpoint (1, 0, 0) is raised by Root's y of 10, which shows that world
        // positions are used.
        Assert.Equal(new Vector3(1, 10, 0), Tools.UnlimitBezierCurve([A.Transform, B.Transform], 0.5f));
        Assert.Equal(4, Tools.BezierCurveWithUnlimitPoints([A.Transform, B.Transform], 2).Count);
    }
}
