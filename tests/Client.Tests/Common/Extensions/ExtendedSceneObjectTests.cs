using System.Drawing;
using System.Numerics;
using Client.Common;
using Client.Common.Extensions;
using Engine.Core;
using Engine.Scene;

namespace Client.Tests.Common.Extensions;

internal sealed class Marker : Component;

internal sealed class Other : Component;

/// <summary>root(A(A1(X)), B, X(inactive, Marker)); every test destroys its tree afterwards.</summary>
public abstract class SceneFixture : ClientTest, IDisposable
{
    protected readonly GameObject Root;
    protected readonly GameObject A, A1, B, X, DeepX;

    protected SceneFixture()
    {
        // Made here, after the base has started the test's state, not in a field initializer (which runs first).
        Root = new("root");
        A = Child(Root, "A");
        A1 = Child(A, "A1");
        DeepX = Child(A1, "X");
        B = Child(Root, "B");
        X = Child(Root, "X");
        X.AddComponent<Marker>();
        X.SetActive(false);
    }

    protected static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    public void Dispose() => EngineObject.DestroyImmediate(Root);
}

public class ExtendedSceneObjectTests : SceneFixture
{
    [Fact]
    public void ChildSearchIsDepthFirstAndSkipsTheObjectItself()
    {
        Assert.Null(Root.GetChildByName("root"));
        Assert.Same(A1, Root.GetChildByName("A1"));
        Assert.Same(DeepX, Root.GetChildByName("X")); // A's subtree comes before the later sibling X
        Assert.Same(A1, Root.GetChildHasName("1"));
        Assert.Null(Root.GetChildByName("a1")); // exact case
        Assert.Null(((GameObject?)null).GetChildByName("A"));
    }

    [Fact]
    public void ComponentSearchStopsAtTheFirstObjectOfTheName()
    {
        Assert.Null(Root.GetComponentInChildren<Marker>("X")); // DeepX has none; the inactive X is not reached
        DeepX.AddComponent<Marker>();
        Assert.Same(DeepX.GetComponent<Marker>(), Root.GetComponentInChildren<Marker>("X"));
    }

    [Fact]
    public void TransformSearchIncludesTheRootAndWalksPreOrder()
    {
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
        Assert.All(Root.Transform.WalkTree(), t => Assert.Equal(8, t.GameObject.Layer));
        Assert.Equal("root/A/A1/X", DeepX.GetPath());
        Assert.Same(Root, DeepX.GetRootObject());
        Assert.Null(((GameObject?)null).GetRootObject());

        A.SetVisible(false);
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
        var late = Child(Root, "late");
        Assert.Equal([A, B, X, late], kids);
        Assert.Empty(((GameObject?)null).GetDirectChildren());
    }

    [Fact]
    public void DeleteChildrenImmediateEmptiesTheObject()
    {
        A.DeleteChildrenImmediate();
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
        Assert.Equal(new Marker?[] { null, onB, null, own }, own.GetComponentsInChildren<Marker>(names));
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
        t.SetPositionX(4);
        Assert.Equal(new Vector3(4, 2, 3), t.Position);
        Assert.Equal(new Vector3(-6, 2, 3), t.LocalPosition);
        t.SetLocalPositionZ(9);
        t.SetLocalScaleY(2);
        Assert.Equal(new Vector3(-6, 2, 9), t.LocalPosition);
        Assert.Equal(new Vector3(1, 2, 1), t.LocalScale);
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
        Assert.Equal(new Vector3(1, 10, 0), Tools.UnlimitBezierCurve([A.Transform, B.Transform], 0.5f));
        Assert.Equal(4, Tools.BezierCurveWithUnlimitPoints([A.Transform, B.Transform], 2).Count);
    }
}

public class ExtendedSceneFrameTests : SceneFixture
{
    [Fact]
    public void DeleteChildrenWaitsForTheEndOfTheFrame()
    {
        var host = EngineHost.CreateHeadless(out _, out _);
        Root.DeleteChildren();
        Assert.Equal(3, Root.Transform.ChildCount); // still there this frame
        host.RunFrame();
        Assert.Equal(0, Root.Transform.ChildCount);
        Assert.True(A1.IsDestroyed);
    }
}

public class ExtendedRectTests : ClientTest
{
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(9.99f, 9.99f, true)]
    [InlineData(10f, 5f, false)]
    [InlineData(5f, 10f, false)]
    [InlineData(-0.01f, 5f, false)]
    public void ContainIncludesOnlyTheMinimumEdges(float x, float y, bool inside) =>
        Assert.Equal(inside, new RectangleF(0, 0, 10, 10).IsContain(new Vector2(x, y)));

    [Theory]
    [InlineData(10f, 0f, 5f, 5f, true)]   // touching counts
    [InlineData(10.5f, 0f, 5f, 5f, false)]
    [InlineData(-5f, -5f, 5f, 5f, true)]  // corner touch
    [InlineData(2f, 2f, 1f, 1f, true)]    // inside
    [InlineData(0f, 11f, 5f, 5f, false)]
    public void IntersectCountsTouching(float x, float y, float w, float h, bool expected) =>
        Assert.Equal(expected, new RectangleF(0, 0, 10, 10).IsIntersect(new RectangleF(x, y, w, h)));

    [Fact]
    public void InScreenWhenAnyPartCanShow()
    {
        Assert.True(new RectangleF(-10, -10, 10, 10).IsInScreen());
        Assert.False(new RectangleF(-10, 0, 9, 10).IsInScreen());
        Assert.False(new RectangleF(Screen.Width, 0, 10, 10).IsInScreen());
        Assert.True(new RectangleF(Screen.Width - 1, Screen.Height - 1, 10, 10).IsInScreen());
    }
}

public class NameToLayerTests : ClientTest
{
    [Theory]
    [InlineData(LayerMaskName.Default, 0)]
    [InlineData(LayerMaskName.Ignore_Raycast, 2)]
    [InlineData(LayerMaskName.UI, 4)]
    [InlineData(LayerMaskName.Fashion, 7)]
    [InlineData(LayerMaskName.RolePlayer, 9)]
    [InlineData((LayerMaskName)42, -1)]
    public void MembersResolveThroughTheEngineLayerTable(LayerMaskName name, int index) =>
        Assert.Equal(index, Tools.NameToLayer(name));
}
