namespace Engine.Core;

/// <summary>
/// An operation that finishes over several frames (a scene load, a web request, a bundle load).
/// Operations that need work each frame are polled by the frame loop on the main thread; the
/// Completed event is raised there too.
/// </summary>
public class AsyncOperation : YieldInstruction
{
    private Action<AsyncOperation>? _completed;
    internal bool _tracked;

    public bool IsDone { get; private set; }
    /// <summary>0..1; a scene load stops at 0.9 while its activation is held back.</summary>
    public float Progress { get; protected set; }
    /// <summary>When false, a scene load keeps its content ready but waits before taking over.</summary>
    public bool AllowSceneActivation { get; set; } = true;
    public int Priority { get; set; }

    /// <summary>Raised once when the operation finishes; a handler added afterwards runs at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone) { Invoke(value); return; }
            _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Asks the frame loop to call <see cref="Poll"/> once per frame until the operation is done.</summary>
    protected void Track()
    {
        if (_tracked || IsDone) return;
        _tracked = true;
        AsyncOperations.Tracked.Add(this);
    }

    /// <summary>One step of work, on the main thread, once per frame while tracked.</summary>
    protected internal virtual void Poll() { }

    protected void Complete()
    {
        if (IsDone) return;
        IsDone = true;
        Progress = 1f;
        var handlers = _completed;
        _completed = null;
        if (handlers is not null) Invoke(handlers);
    }

    private void Invoke(Action<AsyncOperation> handler)
    {
        try { handler(this); }
        catch (Exception e) { Log.Exception(e); }
    }
}
