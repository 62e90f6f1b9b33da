using BenchmarkDotNet.Attributes;
using Client.Message;

namespace Bench;

/// <summary>
/// One broadcast to ten listeners on the game-event bus. The payload is made once, as a broadcaster
/// reusing it would, so the figure shows what the bus itself allocates (nothing).
/// </summary>
[MemoryDiagnoser]
public class EventBusBench
{
    private const GameEventType Ev = GameEventType.LeaveCombatEvent;
    private readonly Listener[] _listeners = new Listener[10];
    private readonly tagUpdateLPAttEvent _payload = new();

    private sealed class Listener
    {
        public int Calls;
        public void On(tagUpdateLPAttEvent e) => Calls++;
    }

    [GlobalSetup]
    public void Setup()
    {
        for (var i = 0; i < _listeners.Length; i++)
        {
            _listeners[i] = new Listener();
            TGameMessage.AddListener<tagUpdateLPAttEvent>(Ev, _listeners[i].On);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var l in _listeners) TGameMessage.RemoveThisAllListener(l);
    }

    [Benchmark]
    public void BroadcastToTen() => TGameMessage.Broadcast(Ev, _payload);

    [Benchmark]
    public void BroadcastToNobody() => TGameMessage.Broadcast(GameEventType.BeAttackEvent, _payload);
}
