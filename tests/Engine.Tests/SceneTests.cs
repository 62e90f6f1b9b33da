/*
 * Checks which objects survive a scene load, on a headless host whose frames are stepped by hand.
 * Each test installs Fill as the scene loader, starts a load and then inspects the active scene
 * and the old objects. The immediate load has run the loader to its end when it returns, while the
 * async one is held back until activation is allowed.
 */
using System.Collections;
using Engine.Core;
using Engine.Scene;

namespace Engine.Tests;

public class SceneTests : EngineTest
{
    private readonly EngineHost _host = EngineHost.CreateHeadless(out _, out _);

    private static IEnumerator? Fill(LoadedScene scene)
    {
        // The steps sit in a local iterator because a method that itself contains yield could not
        // return null here.
        if (scene.Name != "town") return null;
        return Steps();
        static IEnumerator Steps()
        {
            new GameObject("house");
            yield return 0.5f;
            new GameObject("well");
        }
    }

    [Fact]
    public void LoadingASceneDestroysRootsNotKeptAcrossLoads()
    {
        var kept = new GameObject("boot");
        var keptChild = new GameObject("fps");
        keptChild.Transform.SetParent(kept.Transform);
        GameObject.DontDestroyOnLoad(keptChild); // applies to its root
        var dropped = new GameObject("old");
        SceneManager.Loader = Fill;

        SceneManager.LoadScene("town");
        Assert.Equal("town", SceneManager.ActiveScene.Name);
        // Both names are present before any frame has run, so the immediate load does not wait out
        // the half second yielded between them.
        Assert.Equal(["house", "well"], SceneManager.ActiveScene.GetRootGameObjects().Select(g => g.Name));
        _host.RunFrame();
        Assert.True(dropped.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.Same(kept, GameObject.Find("boot"));
    }

    [Fact]
    public void AsyncLoadWaitsForActivationAndCanBeYielded()
    {
        SceneManager.Loader = Fill;
        var old = new GameObject("old");
        var op = SceneManager.LoadSceneAsync("town");
        op.AllowSceneActivation = false;
        var owner = new GameObject("owner").AddComponent<Probe>();
        // Without this the load would destroy the owner together with the coroutine waiting on it.
        GameObject.DontDestroyOnLoad(owner);
        int resumedOn = -1;
        IEnumerator Wait() { yield return op; resumedOn = Time.FrameCount; }
        owner.StartCoroutine(Wait());

        _host.RunFrames(4);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.False(old.IsDestroyed);
        Assert.Equal("Startup", SceneManager.ActiveScene.Name);

        op.AllowSceneActivation = true;
        _host.RunFrame();
        Assert.True(op.IsDone);
        // Four held frames plus the activating one: the coroutine resumes in the same frame the
        // load completes.
        Assert.Equal(5, resumedOn);
        Assert.Equal("town", SceneManager.ActiveScene.Name);
        Assert.True(old.IsDestroyed);
        Assert.NotNull(GameObject.Find("well"));
    }
}
