/*
 * Pins down on which frame a coroutine resumes after each kind of wait, and when it ends for good.
 * The constructor builds a headless host, then a Probe that owns the coroutines; the tests step
 * the host frame by frame and compare recorded values of Time.FrameCount. StartCoroutine runs the
 * body up to its first yield at once, so a coroutine started before any frame has run records
 * frame 0.
 */
using System.Collections;
using Engine.Core;
using Engine.Scene;

namespace Engine.Tests;

public class CoroutineTests : EngineTest
{
    private readonly EngineHost _host;
    private readonly Probe _owner;

    public CoroutineTests()
    {
        _host = EngineHost.CreateHeadless(out _, out _);
        _owner = new GameObject("owner").AddComponent<Probe>();
    }

    /// <summary>
    /// Notes the frame at the start and again after each wait, so n waits that all finish leave n +
    /// 1 entries. A list that is too short means a wait never ended.
    /// </summary>
    private IEnumerator Record(List<int> frames, params object?[] waits)
    {
        frames.Add(Time.FrameCount);
        foreach (var w in waits)
        {
            yield return w;
            frames.Add(Time.FrameCount);
        }
    }

    [Fact]
    public void WaitForSecondsResumesOnTheFrameTheTimeIsReached()
    {
        // 30 frames a second, first frame at time 0: started on frame 1, 500 ms is 15 frames later.
        var frames = new List<int>();
        _owner.OnUpdate = p => { if (Time.FrameCount == 1) p.StartCoroutine(Record(frames, new WaitForSeconds(0.5f))); };
        _host.RunFrames(20);
        Assert.Equal([1, 16], frames);
    }

    [Fact]
    public void ScaledAndRealtimeWaitsFollowTheirClocks()
    {
        var scaled = new List<int>();
        var real = new List<int>();
        // One frame runs first, so both coroutines start on frame 1 and the time scale changes
        // before either begins to wait. At 30 frames a second 0.1 s is 3 frames, giving 1 + 3 = 4
        // in real time and 1 + 6 = 7 at half speed.
        _host.RunFrame();
        Time.TimeScale = 0.5f;
        _owner.StartCoroutine(Record(scaled, new WaitForSeconds(0.1f)));     // 0.1 s at half speed: 6 frames
        _owner.StartCoroutine(Record(real, new WaitForSecondsRealtime(0.1f))); // 3 frames
        _host.RunFrames(10);
        Assert.Equal([1, 7], scaled);
        Assert.Equal([1, 4], real);
    }

    [Fact]
    public void YieldNullWaitsOneFrameAndWaitUntilPolls()
    {
        bool flag = false;
        var frames = new List<int>();
        _owner.StartCoroutine(Record(frames, null, null, new WaitUntil(() => flag)));
        _host.RunFrames(4);
        // The condition was polled and found false on frames 3 and 4. The flag changes between
        // frames, so the next poll, on frame 5, is the first that can resume the coroutine.
        flag = true;
        _host.RunFrames(2);
        Assert.Equal([0, 1, 2, 5], frames);
    }

    [Fact]
    public void YieldingAnotherTaskWaitsForItsEnd()
    {
        var log = new List<string>();
        IEnumerator Child()
        {
            log.Add("child start " + Time.FrameCount);
            yield return null;
            yield return null;
            log.Add("child end " + Time.FrameCount);
        }
        IEnumerator Parent()
        {
            yield return _owner.StartCoroutine(Child());
            log.Add("parent after coroutine " + Time.FrameCount);
            yield return Child(); // a bare iterator runs as a nested task
            log.Add("parent after nested " + Time.FrameCount);
        }
        _owner.StartCoroutine(Parent());
        _host.RunFrames(6);
        // Neither hand-over costs a frame: the parent goes on in frame 2, where the child ended,
        // and the nested child starts in that same frame. Its two null waits then end on frame 4.
        Assert.Equal(["child start 0", "child end 2", "parent after coroutine 2", "child start 2", "child end 4", "parent after nested 4"], log);
    }

    [Fact]
    public void YieldingAnAsyncOperationWaitsUntilItIsDone()
    {
        var op = new ManualAsyncOperation();
        int completedOn = -1;
        op.Completed += _ => completedOn = Time.FrameCount;
        var frames = new List<int>();
        _owner.StartCoroutine(Record(frames, op));
        _host.RunFrames(3);
        // Finish runs the Completed handlers inside the call, while the count is still 3. The
        // waiting coroutine only notices when the next frame polls it, hence 4.
        op.Finish();
        _host.RunFrame();
        Assert.Equal([0, 4], frames);
        Assert.Equal(3, completedOn);
        int lateHandler = -1;
        op.Completed += _ => lateHandler = Time.FrameCount; // added after completion: runs at once
        Assert.Equal(4, lateHandler);
    }

    [Fact]
    public void TasksStopWithTheirObjectAndOnRequest()
    {
        var running = new List<int>();
        IEnumerator Forever()
        {
            while (true) { running.Add(Time.FrameCount); yield return null; }
        }
        var stopped = _owner.StartCoroutine(Forever());
        var second = new GameObject("second").AddComponent<Probe>();
        var onInactive = second.StartCoroutine(Forever());
        var third = new GameObject("third").AddComponent<Probe>();
        var onDestroyed = third.StartCoroutine(Forever());
        _host.RunFrame();
        // Three ways to end a task are used between frames 1 and 2: an explicit stop, deactivating
        // the object and destroying it. The first two take effect before frame 2, so only the
        // third task adds a 2.
        _owner.StopCoroutine(stopped);
        second.GameObject.SetActive(false);
        GameObject.Destroy(third.GameObject);
        _host.RunFrames(3);
        second.GameObject.SetActive(true); // reactivation does not revive it
        _host.RunFrames(2);

        Assert.True(stopped.IsDone && onInactive.IsDone && onDestroyed.IsDone);
        // The destroyed one still runs on frame 2: destruction happens at the end of that frame.
        Assert.Equal([0, 0, 0, 1, 1, 1, 2], running);
        Assert.Equal(0, Coroutines.RunningCount);
    }

    [Fact]
    public void AFailingTaskIsLoggedAndEnds()
    {
        var logged = new List<string>();
        Log.Receiver rec = (level, msg, _) => logged.Add(msg);
        Log.AddReceiver(rec);
        try
        {
            IEnumerator Bad()
            {
                // Yielding first moves the exception out of the StartCoroutine call and into a
                // frame, where the host has to catch and log it.
                yield return null;
                throw new InvalidOperationException("task failed");
            }
            var c = _owner.StartCoroutine(Bad());
            _host.RunFrames(2);
            Assert.True(c.IsDone);
            Assert.Contains(logged, m => m.Contains("task failed"));
        }
        finally { Log.RemoveReceiver(rec); }
    }
}
