namespace Client.Message;

/// <summary>
/// The table through which server messages reach their handlers: per <see cref="ServerMessage"/> id the
/// listeners in the order added. The record type of an id is the argument type of its first listener,
/// which must be the record that <see cref="RecordCatalogue"/> gives the id; every listener of a packet
/// receives the same fresh record, or, for an id marked with <see cref="ReadInPlace"/>, the one record
/// kept for the id, read again for every packet.
/// </summary>
/// <remarks>
/// Main thread only. Each entry keeps its listeners in an array that is replaced on every change, so a
/// broadcast calls exactly the listeners present when it began and allocates nothing.
/// </remarks>
public static class TNetMessage
{
    /// <summary>This type's mutable state, one per ClientContext: a fresh one starts it afresh.</summary>
    internal sealed class Statics
    {
        internal readonly Entry?[] m_EventTable = new Entry?[TableSize];
    }

    private static Statics S => ClientContext.Current.NetEvents;

    private const string AddingMismatch =
        "Try to add different types of delegate for event {0}. The delegate corresponding to the current event is {1}, "
            + "and the type of delegate to be added is {2}";
    private const string RemoveNoEvent = "Remove listening error: no event code {0}";
    private const string RemoveEmpty = "Remove listening error: event {0} does not have a corresponding delegate";
    private const string RemoveMismatch =
        "Remove listening error: try to remove different types of delegate for event {0}. "
            + "The current delegate type is {1} and the delegate type to be removed is {2}";
    private const string BroadcastMismatch = "Broadcast event error: event {0} corresponds to a delegate with different types";
    private const string CatalogueMismatch = "Try to add {1} for event {0}, against the record catalogue. {2}";

    internal abstract class Entry
    {
        public abstract Type? ArgType { get; }
        public abstract Type Signature { get; }
        public abstract int Count { get; }
        public abstract void RemoveOwner(object owner);
        /// <summary>Packets are read into the record kept here (see <see cref="ReadInPlace"/>).</summary>
        public bool InPlace;
        public object? Kept;
        public bool Dispatching;
        /// <summary>Reads a fresh record from the stream and calls the listeners with it.</summary>
        public abstract void Dispatch(ServerMessage id, OutputStream stream);
    }

    private sealed class Entry<D> : Entry where D : Delegate
    {
        public D[] Listeners = [];
        private readonly Type? _arg;
        private readonly Action<ServerMessage, OutputStream, Entry<D>>? _dispatch;

        public Entry(Type? arg, Action<ServerMessage, OutputStream, Entry<D>>? dispatch) { _arg = arg; _dispatch = dispatch; }

        public override Type? ArgType => _arg;
        public override Type Signature => typeof(D);
        public override int Count => Listeners.Length;

        public override void RemoveOwner(object owner)
        {
            int keep = 0;
            foreach (var d in Listeners) if (!ReferenceEquals(d.Target, owner)) keep++;
            if (keep == Listeners.Length) return;
            var next = new D[keep];
            int i = 0;
            foreach (var d in Listeners) if (!ReferenceEquals(d.Target, owner)) next[i++] = d;
            Listeners = next;
        }

        public override void Dispatch(ServerMessage id, OutputStream stream) => _dispatch?.Invoke(id, stream, this);
    }

    private static class Typed<T>
    {
        public static readonly Action<ServerMessage, OutputStream, Entry<CallBack<T>>> Dispatch = (id, s, entry) =>
        {
            var listeners = entry.Listeners;
            // A packet of the id read while its listeners still hear the last one gets a record of its own.
            if (!entry.InPlace || entry.Dispatching)
            {
                var fresh = BinaryDeserialize.Deserialize<T>(s);
                foreach (var l in listeners) l(fresh);
                return;
            }
            var record = BinaryDeserialize.DeserializeInto(s, entry.Kept is T kept ? kept : default!);
            entry.Kept = record;
            entry.Dispatching = true;
            try { foreach (var l in listeners) l(record); }
            finally { entry.Dispatching = false; }
        };
    }

    private const int TableSize = 1024;
    private static Entry?[] m_EventTable => S.m_EventTable;

    private static Entry? Get(ServerMessage id) => (int)id < TableSize ? m_EventTable[(int)id] : null;

    private static void Set(ServerMessage id, Entry? e)
    {
        if ((int)id >= TableSize) throw new ArgumentOutOfRangeException(nameof(id), "Server message id out of range: " + (int)id);
        m_EventTable[(int)id] = e;
    }

    /// <summary>A readable signature name, as "CallBack&lt;tagNS_SyncWalk&gt;".</summary>
    private static string NameOf(Type t)
    {
        if (!t.IsGenericType) return t.Name;
        string n = t.Name[..t.Name.IndexOf('`')];
        return n + "<" + string.Join(", ", t.GetGenericArguments().Select(NameOf)) + ">";
    }

    private static string IdName(ServerMessage id) => Enum.IsDefined(id) ? id.ToString() : ((int)id).ToString();

    private static Entry<D> OnListenerAdding<D>(ServerMessage id, Type? record, Func<Entry<D>> make) where D : Delegate
    {
        var e = Get(id);
        if (e == null || e.Count == 0)
        {
            // The first listener fixes the id's record: it must be the catalogue's, or every packet of the
            // id would be read in a layout the server does not write.
            if (record != null && RecordCatalogue.MessageProblem(id, record) is { } problem)
                throw new NetMessageException(string.Format(CatalogueMismatch, IdName(id), NameOf(typeof(D)), problem));
            var fresh = make();
            Set(id, fresh);
            return fresh;
        }
        if (e is not Entry<D> typed)
            throw new NetMessageException(string.Format(AddingMismatch, IdName(id), NameOf(e.Signature), NameOf(typeof(D))));
        return typed;
    }

    public static void AddListener<T>(ServerMessage id, CallBack<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var e = OnListenerAdding(id, typeof(T), () => new Entry<CallBack<T>>(typeof(T), Typed<T>.Dispatch));
        e.Listeners = [.. e.Listeners, handler];
        // A listener added later is not known to leave the record alone.
        e.InPlace = false;
        e.Kept = null;
    }

    /// <summary>
    /// From now on the id's packets are read into one record kept for the id instead of a fresh one
    /// each: only for an id whose every listener keeps nothing of the record past its call (the kill's
    /// hold-back keeps deaths as they came, so never those). A listener added afterwards turns it off.
    /// </summary>
    public static void ReadInPlace(ServerMessage id)
    {
        if (Get(id) is { ArgType: not null } e) e.InPlace = true;
    }

    /// <summary>Whether the id's packets are read into one kept record.</summary>
    public static bool ReadsInPlace(ServerMessage id) => Get(id)?.InPlace == true;

    /// <summary>A listener without argument: kept, but never called by the receive step (it has no record type).</summary>
    public static void AddListener(ServerMessage id, CallBack handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var e = OnListenerAdding(id, null, () => new Entry<CallBack>(null, null));
        e.Listeners = [.. e.Listeners, handler];
    }

    private static Entry<D> OnListenerRemoving<D>(ServerMessage id) where D : Delegate
    {
        var e = Get(id) ?? throw new NetMessageException(string.Format(RemoveNoEvent, IdName(id)));
        if (e.Count == 0) throw new NetMessageException(string.Format(RemoveEmpty, IdName(id)));
        if (e is not Entry<D> typed)
            throw new NetMessageException(string.Format(RemoveMismatch, IdName(id), NameOf(e.Signature), NameOf(typeof(D))));
        return typed;
    }

    private static void OnListenerRemoved(ServerMessage id)
    {
        if (Get(id) is { Count: 0 }) Set(id, null);
    }

    private static void RemoveLast<D>(ServerMessage id, D handler) where D : Delegate
    {
        var e = OnListenerRemoving<D>(id);
        int at = Array.LastIndexOf(e.Listeners, handler);
        if (at >= 0)
        {
            var l = e.Listeners;
            var next = new D[l.Length - 1];
            Array.Copy(l, 0, next, 0, at);
            Array.Copy(l, at + 1, next, at, l.Length - at - 1);
            e.Listeners = next;
        }
        OnListenerRemoved(id);
    }

    public static void RemoveListener<T>(ServerMessage id, CallBack<T> handler) => RemoveLast(id, handler);
    public static void RemoveListener(ServerMessage id, CallBack handler) => RemoveLast(id, handler);

    /// <summary>Removes every listener whose owner is <paramref name="owner"/> (identity), from every id.</summary>
    public static void RemoveThisAllListener(object? owner)
    {
        if (owner == null) return;
        for (int i = 0; i < TableSize; i++)
        {
            var e = m_EventTable[i];
            if (e == null) continue;
            e.RemoveOwner(owner);
            if (e.Count == 0) m_EventTable[i] = null;
        }
    }

    /// <summary>The record type of the id (its first listener's argument type), or null.</summary>
    public static Type? GetFirstArgType(ServerMessage id) => Get(id)?.ArgType;

    public static bool HasListener(ServerMessage id) => Get(id) != null;

    public static void Broadcast<T>(ServerMessage id, T record)
    {
        var e = Get(id);
        if (e == null) return;
        if (e is not Entry<CallBack<T>> typed) throw new NetMessageException(string.Format(BroadcastMismatch, IdName(id)));
        foreach (var l in typed.Listeners) l(record);
    }

    /// <summary>
    /// Reads a fresh record of the id's type from <paramref name="stream"/> and calls every listener with it.
    /// False when nobody listens (the body is not read).
    /// </summary>
    public static bool Dispatch(ServerMessage id, OutputStream stream)
    {
        var e = Get(id);
        if (e == null || e.ArgType == null) return false;
        e.Dispatch(id, stream);
        return true;
    }
}
