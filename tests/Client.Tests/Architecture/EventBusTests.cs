using Client.Message;

namespace Client.Tests.Architecture;

/// <summary>
/// The game-event bus checks a payload only when a broadcast meets its listeners, so a broadcaster
/// and a listener that disagree fail at run time, on the first press of a button. Here every call
/// compiled into the client is read and each event's calls must agree on one payload.
/// </summary>
public sealed class EventBusTests
{
    private static readonly (List<EventBusScan.Call> Calls, List<string> Unresolved) s_scan =
        EventBusScan.Scan(typeof(TGameMessage).Assembly.Location, typeof(TGameMessage).FullName!);

    [Fact]
    public void Every_event_is_broadcast_and_heard_with_one_payload()
    {
        var calls = s_scan.Calls;
        // The scan itself must see the calls: the character window's detail button and its listener.
        Assert.Contains(calls, c => c.Event == (int)GameEventType.Auto_RoleState && c.Kind == EventBusScan.Kind.Broadcast);
        Assert.Contains(calls, c => c.Event == (int)GameEventType.Auto_RoleState && c.Kind == EventBusScan.Kind.Listen);
        Assert.True(calls.Count > 300, $"only {calls.Count} calls found");

        var mismatched = calls.GroupBy(c => c.Event)
            .Where(g => g.Select(c => c.Payload).Distinct().Count() > 1)
            .Select(g => $"{(GameEventType)g.Key}:\n" + string.Join("\n", g.GroupBy(c => (c.Kind, c.Payload))
                .Select(k => $"  {k.Key.Kind} {k.Key.Payload}: {string.Join(", ", k.Select(c => c.Site).Distinct().Take(4))}")))
            .ToList();
        Assert.True(mismatched.Count == 0, "events whose calls disagree on the payload:\n" + string.Join("\n", mismatched));
    }

    /// <summary>
    /// Calls that choose their event at run time, which the check above cannot follow: the shops'
    /// and the two-slot crafting windows' events come from their subclasses, the bag's moves from a
    /// table by the open service, and the message boxes answer on the event their opener names.
    /// </summary>
    private static readonly string[] s_RunTimeEvents =
    [
        "Client.Trade.ShopFrameBase.Initialize",
        "Client.Trade.ShopFrameBase.OnBtnClose",
        "Client.ItemCompose.PairWorkFrame.Initialize",
        "Client.Item.ItemFrame.OnTryToUseItem (through Client.Item.ItemFrame.Move)",
        "Client.Frames.MsgBox.Answer (through Client.Frames.GameMsgFrame.Answer)",
        "Client.Frames.MsgBoxEx.Answer (through Client.Frames.GameMsgFrame.Answer)",
        "Client.Frames.MsgInputBox.Answer (through Client.Frames.GameMsgFrame.Answer)",
    ];

    [Fact]
    public void Only_the_known_calls_choose_their_event_at_run_time()
    {
        // A new call that passes the event on from a variable hides it from the check above: name
        // the event as a constant, or add the site here with where its events come from.
        var unknown = s_scan.Unresolved.Distinct().Except(s_RunTimeEvents).ToList();
        Assert.True(unknown.Count == 0, "calls whose event is not a constant:\n" + string.Join("\n", unknown));
    }
}
