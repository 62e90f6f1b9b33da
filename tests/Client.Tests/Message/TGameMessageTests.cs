/*
 * Pins down the rules of the static event bus TGameMessage: the order of calls, the one delegate
 * signature an event holds at a time, removal by equality or by owner, and the exact error texts.
 * Most tests register handlers of Probe objects, which write their name into the shared log, so
 * comparing the log with a list checks both who ran and in what order. P notes each probe as an
 * owner, and Dispose sweeps the bus by those owners even when an assertion failed halfway.
 */
using Client.Message;

namespace Client.Tests.Message;

// Each test has its own bus (a fresh client context); the tests still use only members that game
// code never uses, and every test takes its listeners away again.
public sealed class TGameMessageTests : ClientTest, IDisposable
{
    /// <summary>
    /// An event holds one signature at a time, so tests that need several signatures, or one owner
    /// on several events, use the other two.
    /// </summary>
    private const GameEventType Ev = GameEventType.GuildEvent_CloseUpgrade;
    private const GameEventType Ev2 = GameEventType.GuildEvent_InitWare;
    private const GameEventType Ev3 = GameEventType.MBCB_ShopDragNumber;

    private readonly List<string> _log = [];
    /// <summary>
    /// Holds the objects that delegates point at: probes, or for lambdas the closure object that
    /// the compiler makes, not the test instance.
    /// </summary>
    private readonly List<object> _owners = [];

    public void Dispose()
    {
        foreach (var o in _owners) TGameMessage.RemoveThisAllListener(o);
    }

    /// <summary>
    /// Derives from the base payload to show that signatures are matched by exact type and not by
    /// inheritance.
    /// </summary>
    private sealed class DerivedEvent : tagGameEvent { public int Value; }

    private sealed class Probe(string name, List<string> log)
    {
        /// <summary>
        /// Runs inside On, after the name is logged, so a test can change the bus or throw in the
        /// middle of a broadcast.
        /// </summary>
        public Action<Probe>? During;
        public void On(tagGameEvent e) { log.Add(name); During?.Invoke(this); }
        public void OnOther(tagGameEvent e) => log.Add(name + "'");
        public void OnDerived(DerivedEvent e) => log.Add(name + ":" + e.Value);
    }

    private Probe P(string name)
    {
        var p = new Probe(name, _log);
        _owners.Add(p);
        return p;
    }

    [Fact]
    public void Catalogue_has_the_fixed_values()
    {
        var values = Enum.GetValues<GameEventType>();
        Assert.Equal(253, values.Length);
        // The values must run from 0 to 252 without gaps or doubles. An alias for an existing
        // value would also fail, since GetValues returns one entry per name.
        Assert.Equal(Enumerable.Range(0, 253), values.Select(v => (int)v));
        // The range check would still pass if two names swapped numbers, so some names are tied to
        // their values here.
        Assert.Equal(250, (int)GameEventType.SocketDisconnect);
        Assert.Equal(251, (int)GameEventType.MBCB_DiscardItem);
        Assert.Equal(252, (int)GameEventType.MBCB_DismissCheck);
        Assert.Equal(191, (int)GameEventType.ScenePickEvent);
        Assert.Equal(168, (int)GameEventType.MouseMoveEvent);
        Assert.Equal(93, (int)GameEventType.ChatEvent_Emotion);
        Assert.Equal(167, (int)GameEventType.MsgBoxEvent);
    }

    [Fact]
    public void Broadcast_without_listeners_does_nothing()
    {
        TGameMessage.Broadcast(Ev);
        TGameMessage.Broadcast(Ev, new tagGameEvent());
        TGameMessage.Broadcast(Ev, 1, "two", 3.0, 'x', 5L);
        // A value outside the catalogue is ignored by Broadcast, while AddListener refuses it. The
        // check below shows that broadcasting leaves no entry behind either.
        TGameMessage.Broadcast((GameEventType)9999, new tagGameEvent());
        Assert.False(TGameMessage.HasListener(Ev));
    }

    [Fact]
    public void Callbacks_run_in_adding_order_and_share_one_payload()
    {
        var seen = new List<int>();
        CallBack<DerivedEvent> first = e => { seen.Add(e.Value); e.Value = 7; };
        CallBack<DerivedEvent> second = e => seen.Add(e.Value);
        // Both lambdas capture the same local and so share one closure object; noting the target
        // of the first lets Dispose remove both.
        _owners.Add(first.Target!);
        TGameMessage.AddListener(Ev, first);
        TGameMessage.AddListener(Ev, second);

        var payload = new DerivedEvent { Value = 1 };
        TGameMessage.Broadcast(Ev, payload);

        // The first callback reads 1 and writes 7 into the payload, and the second reads that 7,
        // so they were handed the same object.
        Assert.Equal([1, 7], seen);
        Assert.Equal(7, payload.Value);
    }

    [Fact]
    public void Same_callback_twice_runs_twice_and_one_remove_takes_one()
    {
        var a = P("a");
        var b = P("b");
        TGameMessage.AddListener<tagGameEvent>(Ev, a.On);
        TGameMessage.AddListener<tagGameEvent>(Ev, b.On);
        TGameMessage.AddListener<tagGameEvent>(Ev, a.On);

        TGameMessage.Broadcast(Ev, new tagGameEvent());
        Assert.Equal(["a", "b", "a"], _log);

        // A fresh callback naming the same owner and handler removes the last equal one.
        TGameMessage.RemoveListener<tagGameEvent>(Ev, new CallBack<tagGameEvent>(a.On));
        _log.Clear();
        TGameMessage.Broadcast(Ev, new tagGameEvent());
        // Had the first equal callback been removed instead of the last, the order would be b, a.
        Assert.Equal(["a", "b"], _log);

        // Same owner, another handler: equal to nothing, so nothing changes and nothing is reported.
        TGameMessage.RemoveListener<tagGameEvent>(Ev, a.OnOther);
        // The signature matches but no equal callback is found, which passes silently; an event
        // with no entry or with another signature throws instead.
        Assert.Equal(2, TGameMessage.ListenerCount(Ev));
    }

    [Fact]
    public void Every_arity_passes_its_arguments_in_order()
    {
        string? got = null;
        CallBack c0 = () => got = "none";
        CallBack<int, string, double, char, long> c5 = (a, b, c, d, e) => got = $"{a}{b}{c}{d}{e}";
        // The second lambda writes to the same captured local, so this one owner covers both
        // callbacks.
        _owners.Add(c0.Target!);

        TGameMessage.AddListener(Ev, c0);
        TGameMessage.Broadcast(Ev);
        Assert.Equal("none", got);

        // Needs another event, because Ev already holds the signature without arguments.
        TGameMessage.AddListener(Ev2, c5);
        TGameMessage.Broadcast(Ev2, 1, "b", 2.5, 'd', 9L);
        Assert.Equal("1b2.5d9", got);
    }

    [Fact]
    public void Adding_another_signature_fails_and_keeps_the_entry()
    {
        var a = P("a");
        TGameMessage.AddListener<tagGameEvent>(Ev, a.On);

        var ex = Assert.Throws<GameEventException>(() => TGameMessage.AddListener<DerivedEvent>(Ev, a.OnDerived));
        Assert.Equal(
            "Try to add different types of delegate for event GuildEvent_CloseUpgrade. "
                + "The delegate corresponding to the current event is CallBack<tagGameEvent>, and the type of delegate to be added is CallBack<DerivedEvent>",
            ex.Message);

        // The refused callback must not have replaced or joined the first one.
        TGameMessage.Broadcast(Ev, new tagGameEvent());
        Assert.Equal(["a"], _log);
        Assert.Equal(1, TGameMessage.ListenerCount(Ev));
    }

    /// <summary>
    /// The type argument comes from the static type of the payload, so the first case asks for
    /// CallBack&lt;DerivedEvent&gt;. Each case is run against an event that holds
    /// CallBack&lt;tagGameEvent&gt;, and neither a derived nor a base type is accepted in its
    /// place.
    /// </summary>
    public static TheoryData<Action> MismatchedBroadcasts => new()
    {
        () => TGameMessage.Broadcast(Ev, new DerivedEvent()),              // derived payload type
        () => TGameMessage.Broadcast<object>(Ev, new tagGameEvent()),      // base payload type
        () => TGameMessage.Broadcast(Ev),                                  // other arity
        () => TGameMessage.Broadcast(Ev, new tagGameEvent(), 1),
    };

    [Theory]
    [MemberData(nameof(MismatchedBroadcasts))]
    public void Broadcast_with_another_signature_fails_and_calls_nobody(Action broadcast)
    {
        var a = P("a");
        TGameMessage.AddListener<tagGameEvent>(Ev, a.On);

        var ex = Assert.Throws<GameEventException>(broadcast);
        Assert.Equal("Broadcast event error: event GuildEvent_CloseUpgrade corresponds to a delegate with different types", ex.Message);
        // The signature is checked before the first callback runs, so a mismatch never leaves a
        // broadcast half done.
        Assert.Empty(_log);
    }

    [Fact]
    public void Removing_what_was_never_added_fails_with_the_fixed_texts()
    {
        // Goes through three states in turn: no entry, an entry of another signature, and an entry
        // that vanished with its last listener. The first and last must behave alike.
        var a = P("a");
        var none = Assert.Throws<GameEventException>(() => TGameMessage.RemoveListener<tagGameEvent>(Ev, a.On));
        Assert.Equal("Remove listening error: no event code GuildEvent_CloseUpgrade", none.Message);

        TGameMessage.AddListener<tagGameEvent>(Ev, a.On);
        var other = Assert.Throws<GameEventException>(() => TGameMessage.RemoveListener<DerivedEvent>(Ev, a.OnDerived));
        Assert.Equal(
            "Remove listening error: try to remove different types of delegate for event GuildEvent_CloseUpgrade. "
                + "The current delegate type is CallBack<tagGameEvent> and the delegate type to be removed is CallBack<DerivedEvent>",
            other.Message);
        Assert.Equal(1, TGameMessage.ListenerCount(Ev));

        // Once the last listener is gone the event has no entry again.
        TGameMessage.RemoveListener<tagGameEvent>(Ev, a.On);
        Assert.False(TGameMessage.HasListener(Ev));
        Assert.Throws<GameEventException>(() => TGameMessage.RemoveListener<tagGameEvent>(Ev, a.On));
    }

    [Fact]
    public void Changes_made_during_a_broadcast_count_from_the_next_one()
    {
        var a = P("a");
        var b = P("b");
        var c = P("c");
        var late = P("late");
        // a removes itself and b (behind it), and adds a newcomer; c drops every listener of b's owner again.
        a.During = self =>
        {
            TGameMessage.RemoveListener<tagGameEvent>(Ev, self.On);
            TGameMessage.RemoveListener<tagGameEvent>(Ev, b.On);
            TGameMessage.AddListener<tagGameEvent>(Ev, late.On);
        };
        // The owner swept here is c itself. After the first round a, b and c are therefore all
        // gone, and late, added while that round was running, is the one left.
        c.During = _ => TGameMessage.RemoveThisAllListener(c);
        TGameMessage.AddListener<tagGameEvent>(Ev, a.On);
        TGameMessage.AddListener<tagGameEvent>(Ev, b.On);
        TGameMessage.AddListener<tagGameEvent>(Ev, c.On);

        TGameMessage.Broadcast(Ev, new tagGameEvent());
        // b still runs although a removed it before its turn, and late is not called yet: the
        // round goes over the listeners as they stood when it began.
        Assert.Equal(["a", "b", "c"], _log);

        _log.Clear();
        TGameMessage.Broadcast(Ev, new tagGameEvent());
        Assert.Equal(["late"], _log);
    }

    [Fact]
    public void A_throwing_callback_stops_its_broadcast_only()
    {
        var a = P("a");
        var b = P("b");
        a.During = _ => throw new InvalidDataException("boom");
        TGameMessage.AddListener<tagGameEvent>(Ev, a.On);
        TGameMessage.AddListener<tagGameEvent>(Ev, b.On);

        // The exception reaches the broadcaster unwrapped, b is not called in this round, and both
        // callbacks stay registered.
        Assert.Throws<InvalidDataException>(() => TGameMessage.Broadcast(Ev, new tagGameEvent()));
        Assert.Equal(["a"], _log);
        Assert.Equal(2, TGameMessage.ListenerCount(Ev));
    }

    [Fact]
    public void RemoveThisAllListener_takes_every_callback_of_one_owner_only()
    {
        var a = P("a");
        var b = P("b");
        var c = P("c");
        // The owner a has two handlers on Ev, placed between and after the others, one of another
        // signature on Ev2 and one on Ev3, so the sweep has to cross events and signatures and
        // still keep b before c.
        TGameMessage.AddListener<tagGameEvent>(Ev, b.On);
        TGameMessage.AddListener<tagGameEvent>(Ev, a.On);
        TGameMessage.AddListener<tagGameEvent>(Ev, c.On);
        TGameMessage.AddListener<tagGameEvent>(Ev, a.OnOther);
        TGameMessage.AddListener<DerivedEvent>(Ev2, a.OnDerived);
        TGameMessage.AddListener<tagGameEvent>(Ev3, a.On);

        TGameMessage.RemoveThisAllListener(a);

        TGameMessage.Broadcast(Ev, new tagGameEvent());
        Assert.Equal(["b", "c"], _log);
        Assert.False(TGameMessage.HasListener(Ev2));
        Assert.False(TGameMessage.HasListener(Ev3));

        // The emptied event does nothing on broadcast and takes any signature next.
        TGameMessage.Broadcast(Ev2, new tagGameEvent());
        TGameMessage.AddListener<tagGameEvent>(Ev2, b.On);
        Assert.Equal(1, TGameMessage.ListenerCount(Ev2));

        // An owner without listeners, or none at all, changes nothing.
        TGameMessage.RemoveThisAllListener(new object());
        TGameMessage.RemoveThisAllListener(null);
        Assert.Equal(2, TGameMessage.ListenerCount(Ev));
    }

    /// <summary>
    /// A static counter outlives the test instance, so the test compares it with its value just
    /// before the broadcast and not with zero.
    /// </summary>
    private static int s_staticCalls;
    private static void StaticHandler(tagGameEvent e) => s_staticCalls++;

    [Fact]
    public void Static_handlers_have_no_owner_and_survive_a_null_sweep()
    {
        TGameMessage.AddListener<tagGameEvent>(Ev, StaticHandler);
        try
        {
            // A delegate to a static method has a null Target, so a sweep that merely compared
            // owners would match it when given null.
            TGameMessage.RemoveThisAllListener(null);
            var before = s_staticCalls;
            TGameMessage.Broadcast(Ev, new tagGameEvent());
            Assert.Equal(before + 1, s_staticCalls);
        }
        finally
        {
            // No owner in the list can stand for a static handler, so Dispose would not remove it
            // and the test does so itself.
            TGameMessage.RemoveListener<tagGameEvent>(Ev, StaticHandler);
        }
    }

    [Fact]
    public void Listeners_on_values_outside_the_catalogue_are_refused()
    {
        var a = P("a");
        // 253 is one past the last value, 252, and -1 is one below the first.
        Assert.Throws<ArgumentOutOfRangeException>(() => TGameMessage.AddListener<tagGameEvent>((GameEventType)253, a.On));
        Assert.Throws<ArgumentOutOfRangeException>(() => TGameMessage.AddListener<tagGameEvent>((GameEventType)(-1), a.On));
    }

    [Fact]
    public void Payload_presence_test()
    {
        tagGameEvent? none = null;
        // The payload type converts to bool: null gives false and an instance gives true, and the
        // comparisons with null must agree with that.
        Assert.False(none);
        Assert.True(none == null && none is null);
        Assert.True(new tagGameEvent());
    }
}
