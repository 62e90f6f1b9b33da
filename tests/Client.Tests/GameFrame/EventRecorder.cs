using Client.Message;

namespace Client.Tests.GameFrame;

/// <summary>Records the payloads broadcast on a set of events; removes its listeners when disposed.</summary>
internal sealed class EventRecorder<T> : IDisposable where T : tagGameEvent
{
    public readonly List<(GameEventType Event, T Payload)> Seen = [];
    /// <summary>Runs inside each broadcast, after the payload is recorded.</summary>
    public Action<T>? During { get; set; }
    private readonly List<Sink> _sinks = [];

    private sealed class Sink(EventRecorder<T> owner, GameEventType ev)
    {
        public void On(T payload)
        {
            owner.Seen.Add((ev, payload));
            owner.During?.Invoke(payload);
        }
    }

    public EventRecorder(params GameEventType[] events)
    {
        foreach (var e in events)
        {
            var sink = new Sink(this, e);
            _sinks.Add(sink);
            TGameMessage.AddListener<T>(e, sink.On);
        }
    }

    public int Count(GameEventType e) => Seen.Count(s => s.Event == e);

    public void Dispose()
    {
        foreach (var s in _sinks) TGameMessage.RemoveThisAllListener(s);
    }
}
