using Engine.Scene;

namespace Client.Tests.Common.Extensions;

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
