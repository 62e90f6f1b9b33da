namespace DevServer.World.Wire;

/// <summary>
/// Hands a tick's outboxes to their links on a thread of its own, so the world's next tick is not kept
/// waiting for a crowd's socket writes. Each outbox gives up its filled page and fills its other one
/// meanwhile; the frames it shares with others stay in the tick's arena until the batch is sent. A
/// batch is sent whole before the next one starts, and <see cref="WaitIdle"/> comes before any other
/// send of the world's, so every link gets its frames in the order they were made.
/// </summary>
public sealed class TickFlusher : IDisposable
{
    private readonly List<(IWorldLink Link, Outbox Box, OutboxPage Page)> _batch = [];
    private readonly ManualResetEventSlim _idle = new(true);
    private readonly SemaphoreSlim _start = new(0);
    private readonly Thread _thread;
    private volatile bool _stopped;

    public TickFlusher()
    {
        _thread = new Thread(Run) { IsBackground = true, Name = "DevServer world sends" };
        _thread.Start();
    }

    /// <summary>Waits until the last batch has been handed to its links.</summary>
    public void WaitIdle() => _idle.Wait();

    /// <summary>Takes the outbox's frames into the batch being gathered (after <see cref="WaitIdle"/>).</summary>
    public void Add(IWorldLink link, Outbox box)
    {
        if (box.Take(link) is { } page) _batch.Add((link, box, page));
    }

    /// <summary>Sends the gathered batch off the calling thread.</summary>
    public void Commit()
    {
        if (_batch.Count == 0) return;
        _idle.Reset();
        _start.Release();
    }

    private void Run()
    {
        while (true)
        {
            _start.Wait();
            if (_stopped) return;
            try
            {
                foreach (var (link, box, page) in _batch)
                {
                    // A failed link closes itself; the others still get their frames.
                    try { page.SendTo(link); }
                    catch (Exception e) when (e is not OutOfMemoryException)
                    {
                        Logging.ServerLog.Info($"DevServer world: a send failed ({e.GetType().Name}: {e.Message})");
                    }
                    finally { box.GiveBack(page); }
                }
            }
            finally
            {
                // The world waits for this before its next send: it is never left waiting.
                _batch.Clear();
                _idle.Set();
            }
        }
    }

    public void Dispose()
    {
        WaitIdle();
        _stopped = true;
        _start.Release();
        _thread.Join(2000);
    }
}
