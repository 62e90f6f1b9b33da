using System.Text;

namespace Client.Message;

/// <summary>
/// The in-process publish and subscribe bus: one combined callback per <see cref="GameEventType"/>,
/// one table for the whole process.
/// </summary>
/// <remarks>
/// Game code uses it from the main thread only. Entries are immutable combined delegates, so a
/// broadcast calls exactly the callbacks present when it began: a callback added or removed while a
/// broadcast runs (by itself or by anyone else) takes effect from the next broadcast. Writers take a
/// lock and readers read one slot, so the table is never torn even if another thread touches it
/// (test runners do); a broadcast costs one array read, one type test and the calls.
/// </remarks>
public static class TGameMessage
{
    /// <summary>This type's mutable state, one per ClientContext: a fresh one starts it afresh.</summary>
    internal sealed class Statics
    {
        internal readonly Delegate?[] m_EventTable = new Delegate?[Enum.GetValues<GameEventType>().Length];
    }

    private static Statics S => ClientContext.Current.GameEvents;

    private const string AddingMismatch =
        "Try to add different types of delegate for event {0}. The delegate corresponding to the current event is {1}, "
            + "and the type of delegate to be added is {2}";
    private const string RemoveNoEvent = "Remove listening error: no event code {0}";
    private const string RemoveMismatch =
        "Remove listening error: try to remove different types of delegate for event {0}. "
            + "The current delegate type is {1} and the delegate type to be removed is {2}";
    private const string BroadcastMismatch = "Broadcast event error: event {0} corresponds to a delegate with different types";

    // Indexed by the member's value; null = the event has no entry. The members run 0..N-1.
    private static Delegate?[] m_EventTable => S.m_EventTable;
    private static readonly object s_WriteGate = new();

    #region Add

    public static void AddListener(GameEventType eventType, CallBack handler) => Add(eventType, handler);
    public static void AddListener<T>(GameEventType eventType, CallBack<T> handler) => Add(eventType, handler);
    public static void AddListener<T, X>(GameEventType eventType, CallBack<T, X> handler) => Add(eventType, handler);
    public static void AddListener<T, X, Y>(GameEventType eventType, CallBack<T, X, Y> handler) => Add(eventType, handler);
    public static void AddListener<T, X, Y, Z>(GameEventType eventType, CallBack<T, X, Y, Z> handler) => Add(eventType, handler);
    public static void AddListener<T, X, Y, Z, W>(GameEventType eventType, CallBack<T, X, Y, Z, W> handler) => Add(eventType, handler);

    #endregion

    #region Remove

    public static void RemoveListener(GameEventType eventType, CallBack handler) => Remove(eventType, handler);
    public static void RemoveListener<T>(GameEventType eventType, CallBack<T> handler) => Remove(eventType, handler);
    public static void RemoveListener<T, X>(GameEventType eventType, CallBack<T, X> handler) => Remove(eventType, handler);
    public static void RemoveListener<T, X, Y>(GameEventType eventType, CallBack<T, X, Y> handler) => Remove(eventType, handler);
    public static void RemoveListener<T, X, Y, Z>(GameEventType eventType, CallBack<T, X, Y, Z> handler) => Remove(eventType, handler);
    public static void RemoveListener<T, X, Y, Z, W>(GameEventType eventType, CallBack<T, X, Y, Z, W> handler) => Remove(eventType, handler);

    #endregion

    #region Broadcast

    public static void Broadcast(GameEventType eventType)
    {
        var entry = Entry(eventType);
        if (entry is null) return;
        if (entry is not CallBack cb) throw Mismatch(eventType);
        cb();
    }

    public static void Broadcast<T>(GameEventType eventType, T arg1)
    {
        var entry = Entry(eventType);
        if (entry is null) return;
        if (entry is not CallBack<T> cb) throw Mismatch(eventType);
        cb(arg1);
    }

    public static void Broadcast<T, X>(GameEventType eventType, T arg1, X arg2)
    {
        var entry = Entry(eventType);
        if (entry is null) return;
        if (entry is not CallBack<T, X> cb) throw Mismatch(eventType);
        cb(arg1, arg2);
    }

    public static void Broadcast<T, X, Y>(GameEventType eventType, T arg1, X arg2, Y arg3)
    {
        var entry = Entry(eventType);
        if (entry is null) return;
        if (entry is not CallBack<T, X, Y> cb) throw Mismatch(eventType);
        cb(arg1, arg2, arg3);
    }

    public static void Broadcast<T, X, Y, Z>(GameEventType eventType, T arg1, X arg2, Y arg3, Z arg4)
    {
        var entry = Entry(eventType);
        if (entry is null) return;
        if (entry is not CallBack<T, X, Y, Z> cb) throw Mismatch(eventType);
        cb(arg1, arg2, arg3, arg4);
    }

    public static void Broadcast<T, X, Y, Z, W>(GameEventType eventType, T arg1, X arg2, Y arg3, Z arg4, W arg5)
    {
        var entry = Entry(eventType);
        if (entry is null) return;
        if (entry is not CallBack<T, X, Y, Z, W> cb) throw Mismatch(eventType);
        cb(arg1, arg2, arg3, arg4, arg5);
    }

    #endregion

    /// <summary>
    /// Removes every callback whose owner is <paramref name="owner"/> (by identity) from every event,
    /// dropping the entries left empty. An owner without listeners changes nothing.
    /// </summary>
    public static void RemoveThisAllListener(object? owner)
    {
        // Static handlers have no owner; a null owner must not sweep them all away.
        if (owner is null) return;
        lock (s_WriteGate)
        {
            for (var i = 0; i < m_EventTable.Length; i++)
            {
                var entry = m_EventTable[i];
                if (entry is null || !HasOwner(entry, owner)) continue;
                foreach (var single in entry.GetInvocationList())
                {
                    if (ReferenceEquals(single.Target, owner))
                        entry = Delegate.Remove(entry, single);
                }
                Volatile.Write(ref m_EventTable[i], entry);
            }
        }
    }

    /// <summary>True when the event has an entry, that is, at least one listener.</summary>
    public static bool HasListener(GameEventType eventType) => Entry(eventType) is not null;

    /// <summary>The number of callbacks in the event's entry (0 when it has none).</summary>
    public static int ListenerCount(GameEventType eventType) =>
        Entry(eventType) is { } entry ? entry.HasSingleTarget ? 1 : entry.GetInvocationList().Length : 0;

    private static void Add(GameEventType eventType, Delegate handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var index = Index(eventType);
        lock (s_WriteGate)
        {
            var entry = m_EventTable[index];
            OnListenerAdding(eventType, entry, handler);
            Volatile.Write(ref m_EventTable[index], Delegate.Combine(entry, handler));
        }
    }

    private static void Remove(GameEventType eventType, Delegate handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var index = Index(eventType);
        lock (s_WriteGate)
        {
            var entry = m_EventTable[index];
            OnListenerRemoving(eventType, entry, handler);
            // Delegate.Remove takes out the last equal entry (same owner, same handler); no match, no change.
            // An emptied combined callback comes back as null: the entry is dropped, and the next
            // listener may bring any signature.
            Volatile.Write(ref m_EventTable[index], Delegate.Remove(entry, handler));
        }
    }

    private static void OnListenerAdding(GameEventType eventType, Delegate? entry, Delegate offered)
    {
        if (entry is not null && entry.GetType() != offered.GetType())
            throw new GameEventException(string.Format(AddingMismatch, eventType, SignatureName(entry.GetType()), SignatureName(offered.GetType())));
    }

    private static void OnListenerRemoving(GameEventType eventType, Delegate? entry, Delegate offered)
    {
        // An entry never stays empty (it is dropped with its last callback), so the "no entry" message
        // covers both an event that never had listeners and one that lost them all.
        if (entry is null)
            throw new GameEventException(string.Format(RemoveNoEvent, eventType));
        if (entry.GetType() != offered.GetType())
            throw new GameEventException(string.Format(RemoveMismatch, eventType, SignatureName(entry.GetType()), SignatureName(offered.GetType())));
    }

    private static Delegate? Entry(GameEventType eventType)
    {
        var index = (uint)eventType;
        var table = m_EventTable;
        return index < (uint)table.Length ? Volatile.Read(ref table[index]) : null;
    }

    private static int Index(GameEventType eventType)
    {
        if ((uint)eventType >= (uint)m_EventTable.Length)
            throw new ArgumentOutOfRangeException(nameof(eventType), eventType, "not a member of GameEventType");
        return (int)eventType;
    }

    private static bool HasOwner(Delegate entry, object owner)
    {
        if (entry.HasSingleTarget) return ReferenceEquals(entry.Target, owner);
        foreach (var single in entry.GetInvocationList())
            if (ReferenceEquals(single.Target, owner)) return true;
        return false;
    }

    private static GameEventException Mismatch(GameEventType eventType) =>
        new(string.Format(BroadcastMismatch, eventType));

    /// <summary>"CallBack&lt;tagGameEvent&gt;" rather than the runtime's "CallBack`1".</summary>
    internal static string SignatureName(Type type)
    {
        if (!type.IsGenericType) return type.Name;
        var sb = new StringBuilder();
        var name = type.Name;
        var tick = name.IndexOf('`');
        sb.Append(tick < 0 ? name : name[..tick]).Append('<');
        var args = type.GetGenericArguments();
        for (var i = 0; i < args.Length; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append(SignatureName(args[i]));
        }
        return sb.Append('>').ToString();
    }
}
