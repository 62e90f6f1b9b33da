using System.Reflection;
using Client.Message;

namespace Client.Tests.Architecture;

/// <summary>
/// The game-event bus checks a payload only when a broadcast meets its listeners, so a call with
/// another payload than its event carries fails at run time, on the first press of a button. Here
/// every call compiled into the client is read and checked against the payload its event declares
/// beside it (<see cref="PayloadAttribute"/>).
/// </summary>
public sealed class EventBusTests
{
    private static readonly (List<EventBusScan.Call> Calls, List<string> Unresolved) s_scan =
        EventBusScan.Scan(typeof(TGameMessage).Assembly.Location, typeof(TGameMessage).FullName!);

    /// <summary>Calls that name no member, a member without a declaration or an unused one, or another payload than declared.</summary>
    private static List<string> Violations(IEnumerable<EventBusScan.Call> calls)
    {
        var bad = new List<string>();
        foreach (var c in calls)
        {
            var ev = (GameEventType)c.Event;
            if (!Enum.IsDefined(ev))
            {
                // A run-time choice may hold a "no event" value that its caller checks before the call.
                if (!c.Chosen) bad.Add($"{c.Site}: {c.Kind} on {c.Event}, which is no event");
                continue;
            }
            var field = typeof(GameEventType).GetField(ev.ToString())!;
            if (field.GetCustomAttribute<UnusedAttribute>() is not null) { bad.Add($"{c.Site}: {c.Kind} on {ev}, which is marked unused"); continue; }
            if (PayloadAttribute.Of(ev) is not { } declared) { bad.Add($"{c.Site}: {c.Kind} on {ev}, which declares no payload"); continue; }
            string expected = "(" + declared.FullName + ")";
            if (c.Payload != expected) bad.Add($"{c.Site}: {c.Kind} {ev} with {c.Payload}, but it carries {expected}");
        }
        return [.. bad.Distinct()];
    }

    [Fact]
    public void Every_call_uses_the_payload_its_event_declares()
    {
        var calls = s_scan.Calls;
        // The scan itself must see the calls: the character window's detail button and its listener,
        // and the calls whose event is chosen at run time: a shop's close button (the subclass's
        // property), the bag's moves (a switch), a message box's answer (its opener's parameters).
        Assert.Contains(calls, c => c.Event == (int)GameEventType.Auto_RoleState && c.Kind == EventBusScan.Kind.Broadcast);
        Assert.Contains(calls, c => c.Event == (int)GameEventType.Auto_RoleState && c.Kind == EventBusScan.Kind.Listen);
        Assert.Contains(calls, c => c.Event == (int)GameEventType.Close_VipShop && c.Site.StartsWith("Client.Trade.VipShopFrame.", StringComparison.Ordinal));
        Assert.Contains(calls, c => c.Event == (int)GameEventType.ItemEvent_Move2Recast && c.Kind == EventBusScan.Kind.Listen);
        Assert.Contains(calls, c => c.Event == (int)GameEventType.ItemEvent_Move2Trade && c.Chosen);
        Assert.Contains(calls, c => c.Event == (int)GameEventType.MBCB_SellCheck && c.Kind == EventBusScan.Kind.Broadcast
            && c.Payload == "(" + typeof(tagMsgInputBoxEvent).FullName + ")");
        Assert.True(calls.Count > 300, $"only {calls.Count} calls found");

        var bad = Violations(calls);
        Assert.True(bad.Count == 0, "calls that disagree with their event's declaration:\n" + string.Join("\n", bad));
    }

    [Fact]
    public void Every_event_declares_one_payload_or_is_marked_unused_and_unused_ones_are_not_called()
    {
        var used = s_scan.Calls.Select(c => c.Event).ToHashSet();
        foreach (var ev in Enum.GetValues<GameEventType>())
        {
            var field = typeof(GameEventType).GetField(ev.ToString())!;
            bool unused = field.GetCustomAttribute<UnusedAttribute>() is not null;
            Assert.True(unused ^ field.GetCustomAttribute<PayloadAttribute>() is not null, $"{ev}: declare a payload or mark it unused");
            if (unused) Assert.DoesNotContain((int)ev, used);
        }
    }

    /// <summary>Calls the check must catch, compiled here and never run.</summary>
    private static class Wrong
    {
        public static void NoPayload() => TGameMessage.Broadcast(GameEventType.Auto_RoleState);
        public static void OtherPayload() => TGameMessage.AddListener<tagMsgBoxEvent>(GameEventType.MBCB_SellCheck, _ => { });
        public static void Unused() => TGameMessage.Broadcast(GameEventType.BeAttackEvent, new tagGameEvent());
        public static void Right(bool which) => Forward(which ? GameEventType.Close_Shop : GameEventType.Close_Mall);
        private static void Forward(GameEventType ev) => TGameMessage.Broadcast(ev, new tagGameEvent());
    }

    [Fact]
    public void The_check_finds_a_wrong_payload_an_unused_event_and_follows_a_forwarded_one()
    {
        var (calls, _) = EventBusScan.Scan(typeof(Wrong).Assembly.Location, typeof(TGameMessage).FullName!);
        var mine = calls.Where(c => c.Site.Contains("EventBusTests+Wrong", StringComparison.Ordinal)).ToList();
        var bad = Violations(mine);
        Assert.Equal(3, bad.Count);
        Assert.Contains(bad, b => b.Contains("Wrong.NoPayload: Broadcast Auto_RoleState with ()", StringComparison.Ordinal));
        Assert.Contains(bad, b => b.Contains("Wrong.OtherPayload: Listen MBCB_SellCheck with (Client.Message.tagMsgBoxEvent)", StringComparison.Ordinal));
        Assert.Contains(bad, b => b.Contains("BeAttackEvent, which is marked unused", StringComparison.Ordinal));
        Assert.Contains(mine, c => c.Event == (int)GameEventType.Close_Mall && c.Site.EndsWith("Wrong.Right", StringComparison.Ordinal));
    }

    /// <summary>Calls whose event the scan cannot follow to a constant, with where their events come from.</summary>
    private static readonly string[] s_RunTimeEvents = [];

    [Fact]
    public void Only_the_known_calls_choose_their_event_where_the_scan_cannot_follow()
    {
        // A new call that takes its event from somewhere the scan cannot follow hides it from the
        // check above: name the event as a constant, or add the site here with where its events come from.
        var unknown = s_scan.Unresolved.Distinct().Except(s_RunTimeEvents).ToList();
        Assert.True(unknown.Count == 0, "calls whose event is not followed to a constant:\n" + string.Join("\n", unknown));
    }
}
