/*
 * Keeps started tasks in one list and advances them by calling MoveNext on their iterators. Start
 * runs a task to its first yield at once; Step stores what was yielded as the wait, and RunFrame
 * asks Ready whether that wait is over. Tasks waiting for the end of the frame are left to
 * RunEndOfFrame, which the host calls after the late updates. Finished tasks stay listed until
 * Sweep runs after either pass.
 */
using System.Collections;
using Engine.Scene;

namespace Engine.Core;

/// <summary>
/// The task scheduler. Tasks are resumed once per frame after the updates, in the order they
/// were started; a task is never resumed twice in one frame.
/// </summary>
public static class Coroutines
{
    /// <summary>This type's mutable state, one per EngineState: a fresh one starts it afresh.</summary>
    internal sealed class Statics
    {
        internal readonly List<Coroutine> Running = new(64);
        internal bool InPhase;
    }

    private static Statics S => EngineState.Current.Coroutines;

    /// <summary>
    /// Slack in seconds, so that a clock summed from rounded frame steps still meets a deadline it
    /// misses by a rounding error.
    /// </summary>
    private const double Epsilon = 1e-6;
    private static List<Coroutine> Running => S.Running;
    /// <summary>
    /// True while RunFrame walks the list; only then does a finishing child resume its waiting task
    /// directly instead of leaving it to a later pass.
    /// </summary>
    internal static bool InPhase { get => S.InPhase; set => S.InPhase = value; }

    /// <summary>Starts a task that belongs to no component (the host's own work, loaders).</summary>
    public static Coroutine StartGlobal(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Start(routine, null);
    }

    public static int RunningCount
    {
        get
        {
            int n = 0;
            foreach (var c in Running) if (!c.IsDone) n++;
            return n;
        }
    }

    /// <summary>
    /// The first step runs before this returns, so the task may already be done when the caller
    /// gets it.
    /// </summary>
    internal static Coroutine Start(IEnumerator routine, Component? owner)
    {
        var c = new Coroutine(routine, owner);
        Running.Add(c);
        Step(c);
        return c;
    }

    /// <summary>
    /// Finish only marks a task, so the list keeps its length and this can run in the middle of a
    /// pass.
    /// </summary>
    internal static void StopAll(Component owner)
    {
        var list = Running;
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i].Owner, owner)) list[i].Finish();
    }

    internal static void StopRoutine(Component owner, IEnumerator routine)
    {
        var list = Running;
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i].Owner, owner) && ReferenceEquals(list[i].Routine, routine)) list[i].Finish();
    }

    /// <summary>Resumes every task whose wait is over. Called by the host once per frame.</summary>
    internal static void RunFrame()
    {
        InPhase = true;
        try
        {
            var list = Running;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                // The frame check skips tasks started or resumed earlier in this frame, including
                // those appended while the loop runs.
                if (c.IsDone || c.AtEndOfFrame || c.LastStepFrame == Time.FrameCount) continue;
                if (OwnerGone(c)) { c.Finish(); continue; }
                if (Ready(c)) Step(c);
            }
        }
        finally { InPhase = false; }
        Sweep();
    }

    /// <summary>Resumes the tasks that yielded WaitForEndOfFrame.</summary>
    internal static void RunEndOfFrame()
    {
        var list = Running;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDone || !c.AtEndOfFrame) continue;
            if (OwnerGone(c)) { c.Finish(); continue; }
            // Cleared before the step, because the body may yield WaitForEndOfFrame again and set
            // it anew. LastStepFrame is not checked here, so a task stepped earlier in the frame
            // can go on in this pass.
            c.AtEndOfFrame = false;
            c.Wait = null;
            Step(c);
        }
        Sweep();
    }

    /// <summary>
    /// An inactive object ends its tasks for good rather than pausing them; a task without an owner
    /// is never gone.
    /// </summary>
    internal static bool OwnerGone(Coroutine c) =>
        c.Owner is { } o && (o._destroyed || o.GameObject._destroyed || !o.GameObject.ActiveInHierarchy);

    private static bool Ready(Coroutine c)
    {
        switch (c.Wait)
        {
            case null: return true;
            case WaitForSeconds: return Time.ScaledTime + Epsilon >= c.ResumeAt;
            case WaitForSecondsRealtime: return Time.RealtimeSinceStartup + Epsilon >= c.ResumeAt;
            case Coroutine other: return other.IsDone;
            case AsyncOperation op: return op.IsDone;
            case CustomYieldInstruction cy:
                try { return !cy.KeepWaiting; }
                catch (Exception e) { Log.Exception(e); c.Finish(); return false; }
            default: return true;
        }
    }

    internal static void Step(Coroutine c)
    {
        // Set before the body runs, so a child that finishes during MoveNext cannot step this task
        // again from within.
        c.LastStepFrame = Time.FrameCount;
        c.Wait = null;
        bool more;
        try { more = c.Routine.MoveNext(); }
        catch (Exception e)
        {
            Log.Exception(e);
            more = false;
        }
        if (c.IsDone) return; // stopped from inside its own body
        if (!more) { c.Finish(); return; }

        var current = c.Routine.Current;
        switch (current)
        {
            case WaitForSeconds ws:
                c.ResumeAt = Time.ScaledTime + ws.Seconds;
                c.Wait = ws;
                break;
            case WaitForSecondsRealtime wr:
                c.ResumeAt = Time.RealtimeSinceStartup + wr.Seconds;
                c.Wait = wr;
                break;
            case WaitForEndOfFrame:
                c.AtEndOfFrame = true;
                break;
            // Only the first waiter is resumed by the child itself; others find it done through
            // Ready. A child already done leaves no wait, so the task goes on at its next turn.
            case Coroutine child:
                if (!child.IsDone) { c.Wait = child; child.Waiter ??= c; }
                break;
            // The nested iterator gets the same owner, so StopAll reaches it too, and its first
            // step runs right here.
            case IEnumerator nested:
                var sub = Start(nested, c.Owner);
                if (!sub.IsDone) { c.Wait = sub; sub.Waiter = c; }
                break;
            // Asynchronous operations and custom waits are kept for Ready to query; null or an
            // unknown value just waits for the next pass.
            default:
                c.Wait = current;
                break;
        }
    }

    /// <summary>
    /// Runs after the loops, since removing entries during them would shift the indexes. Survivors
    /// keep their starting order.
    /// </summary>
    private static void Sweep()
    {
        var list = Running;
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (c.IsDone) continue;
            list[w++] = c;
        }
        list.RemoveRange(w, list.Count - w);
    }
}
