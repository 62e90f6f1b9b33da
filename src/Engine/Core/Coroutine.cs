using System.Collections;
using Engine.Scene;

namespace Engine.Core;

/// <summary>
/// A running resumable task. Yield it from another task to wait until it ends.
/// </summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly IEnumerator Routine;
    internal object? Wait;
    internal double ResumeAt;
    internal int LastStepFrame;
    internal Coroutine? Waiter;
    internal bool AtEndOfFrame;

    internal Coroutine(IEnumerator routine, Component? owner)
    {
        Routine = routine;
        Owner = owner;
    }

    /// <summary>The component that runs the task; null for a task of the host itself.</summary>
    public Component? Owner { get; }
    /// <summary>True once the task has ended, been stopped or failed.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Stops the task; it is not resumed again.</summary>
    public void Stop() => Finish();

    internal void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        Wait = null;
        Waiter?.ChildFinished(this);
        Waiter = null;
    }

    private void ChildFinished(Coroutine child)
    {
        // Resume the waiting task in the same frame rather than a frame later.
        if (IsDone || !ReferenceEquals(Wait, child)) return;
        Wait = null;
        if (LastStepFrame == Time.FrameCount || !Coroutines.InPhase) return;
        if (Coroutines.OwnerGone(this)) Finish(); else Coroutines.Step(this);
    }

    internal static Coroutine Finished(IEnumerator routine, Component? owner)
    {
        var c = new Coroutine(routine, owner);
        c.IsDone = true;
        return c;
    }
}
