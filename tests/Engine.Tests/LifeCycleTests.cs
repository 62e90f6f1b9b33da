/*
 * Fixes the order and the frame of the callbacks a component receives, from Awake to OnDestroy,
 * and how the frame loop copes with changes made while it runs. Probe logs its callbacks as
 * name@frame and lets a test inject code through OnUpdate. Creation, activation and destruction
 * are triggered either between frames or inside an Update, and the logs are then compared. Work
 * done between frames carries the number of the last frame run, starting at 0.
 */
using Engine.Backend;
using Engine.Core;
using Engine.Scene;

namespace Engine.Tests;

public class LifeCycleTests : EngineTest
{
    private readonly EngineHost _host = EngineHost.CreateHeadless(out _, out _);

    [Fact]
    public void StartRunsOnTheFrameAfterCreation()
    {
        _host.RunFrames(2);
        Probe? late = null;
        var early = new GameObject("early").AddComponent<Probe>();
        early.OnUpdate = p =>
        {
            // The null check keeps this to one object, and creating it inside Update tests an
            // addition while components are being walked.
            if (Time.FrameCount == 4 && late is null) late = new GameObject("late").AddComponent<Probe>();
        };
        _host.RunFrames(4); // frames 3..6

        Assert.Equal(["Awake@2", "OnEnable@2", "Start@3", "Update@3", "LateUpdate@3"], early.Calls.Take(5));
        Assert.NotNull(late);
        // Created during frame 4's Update: awake at once, Start and first Update on frame 5.
        Assert.Equal(["Awake@4", "OnEnable@4", "Start@5", "Update@5", "LateUpdate@5", "Update@6", "LateUpdate@6"], late.Calls);
    }

    [Fact]
    public void DestroyTakesEffectAtTheEndOfTheFrame()
    {
        var go = new GameObject("doomed");
        var probe = go.AddComponent<Probe>();
        var child = new GameObject("child");
        child.Transform.SetParent(go.Transform);
        var childProbe = child.AddComponent<Probe>();
        bool reachableSameFrame = false;
        probe.OnUpdate = p =>
        {
            // Destroying on frame 2 rather than 1 leaves one ordinary frame before it. The object
            // must stay findable and unequal to null for the rest of this Update.
            if (Time.FrameCount != 2) return;
            GameObject.Destroy(go);
            reachableSameFrame = GameObject.Find("doomed") is not null && go != null && go.GetComponent<Probe>() is not null;
        };
        _host.RunFrames(3);

        Assert.True(reachableSameFrame);
        Assert.True(go.IsDestroyed && child.IsDestroyed && probe.IsDestroyed);
        Assert.False(EngineObject.IsAlive(go));
        // The == here is the engine's own comparison: the C# reference still exists, but a
        // destroyed object counts as null.
        Assert.True(go == null, "a destroyed object compares equal to null");
        Assert.Null(GameObject.Find("doomed"));
        // The last two entries show that OnDisable comes before OnDestroy, and the child gets both
        // on the same frame as its parent.
        Assert.Equal(["OnDisable@2", "OnDestroy@2"], probe.Calls.Skip(probe.Calls.Count - 2));
        Assert.Equal(["OnDisable@2", "OnDestroy@2"], childProbe.Calls.Skip(childProbe.Calls.Count - 2));
        Assert.Equal(0, probe.Calls.Count(c => c == "Update@3"));
    }

    [Fact]
    public void DestroyImmediateRunsCallbacksAtOnceAndKeepsTheLoopSafe()
    {
        var a = new GameObject("a").AddComponent<Probe>();
        var b = new GameObject("b").AddComponent<Probe>();
        var c = new GameObject("c").AddComponent<Probe>();
        // a kills b mid-walk and adds a component of its own; neither disturbs the walk.
        a.OnUpdate = p =>
        {
            if (Time.FrameCount != 2) return;
            GameObject.DestroyImmediate(b.GameObject);
            p.GameObject.AddComponent<Probe>();
        };
        _host.RunFrames(2);
        Assert.True(b.IsDestroyed);
        Assert.Equal("OnDestroy@2", b.Calls[^1]);
        // c comes after the removed b, so two updates in two frames show that the walk neither
        // skipped it nor ran it twice when b vanished.
        Assert.Equal(2, c.Count("Update"));
        Assert.Equal(2, a.GameObject.GetComponents<Probe>().Length);
    }

    [Fact]
    public void DeactivationCascadesToChildrenAndStopsTheirUpdates()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        var probe = child.AddComponent<Probe>();
        _host.RunFrame();
        // OnDisable runs inside this call and is logged as frame 1. Nothing is logged during frame
        // 2, and reactivation brings OnEnable but no second Awake or Start.
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        _host.RunFrame();
        parent.SetActive(true);
        _host.RunFrame();

        Assert.Equal(["Awake@0", "OnEnable@0", "Start@1", "Update@1", "LateUpdate@1", "OnDisable@1", "OnEnable@2", "Update@3", "LateUpdate@3"], probe.Calls);
    }

    [Fact]
    public void ComponentOnAnInactiveObjectWakesWhenActivated()
    {
        var go = new GameObject("sleeper");
        // The object is inactive before the component is added, so even Awake waits until
        // SetActive(true). Start still follows on the next frame.
        go.SetActive(false);
        var probe = go.AddComponent<Probe>();
        _host.RunFrame();
        Assert.Empty(probe.Calls);
        go.SetActive(true);
        _host.RunFrame();
        Assert.Equal(["Awake@1", "OnEnable@1", "Start@2", "Update@2", "LateUpdate@2"], probe.Calls);
    }

    [Fact]
    public void DisabledBehaviourSkipsUpdateAndDefersStart()
    {
        var probe = new GameObject("x").AddComponent<Probe>();
        // Awake and OnEnable already ran inside AddComponent, so only Start and the updates are
        // held back. Start stays pending through both frames and runs on frame 3, after enabling.
        probe.Enabled = false;
        _host.RunFrames(2);
        Assert.Equal(["Awake@0", "OnEnable@0", "OnDisable@0"], probe.Calls);
        probe.Enabled = true;
        _host.RunFrame();
        Assert.Equal(["OnEnable@2", "Start@3", "Update@3", "LateUpdate@3"], probe.Calls.Skip(3));
    }

    [Fact]
    public void AnExceptionInOneUpdateDoesNotStopTheOthers()
    {
        var logged = new List<string>();
        Log.Receiver rec = (level, msg, _) => { if (level == LogLevel.Exception) logged.Add(msg); };
        Log.AddReceiver(rec);
        try
        {
            var bad = new GameObject("bad").AddComponent<Probe>();
            bad.OnUpdate = _ => throw new InvalidOperationException("boom");
            var good = new GameObject("good").AddComponent<Probe>();
            _host.RunFrames(2);
            Assert.Equal(2, good.Count("Update"));
            // Two entries in two frames also show that a component that throws is not switched off
            // but called again on the next frame.
            Assert.Equal(2, logged.Count(m => m.Contains("boom")));
        }
        finally { Log.RemoveReceiver(rec); }
    }

    [Fact]
    public void FrameCallbacksAndDrawHooksRunInOrder()
    {
        var order = new List<string>();
        var probe = new GameObject("p").AddComponent<Probe>();
        probe.OnUpdate = _ => order.Add("update");
        _host.AddFrameCallback(() => order.Add("frame1"));
        _host.AddFrameCallback(() => order.Add("frame2"));
        _host.AddLateFrameCallback(() => order.Add("late"));
        // The hook with 10 is added before the one with 0, yet runs after it: the number decides
        // the drawing order, not the order of registration. The frame callbacks above keep the
        // order in which they were added.
        _host.AddDrawHook(10, _ => order.Add("ui"));
        _host.AddDrawHook(0, _ => order.Add("world"));
        _host.RunFrame();
        Assert.Equal(["update", "frame1", "frame2", "late", "world", "ui"], order);
        // The headless host draws through a NullRenderer, whose counter shows that the frame was
        // closed exactly once.
        Assert.Equal(1, ((NullRenderer)_host.Renderer).FramesEnded);
    }
}
