using System.Collections.Concurrent;
using DevServer.Records;

namespace DevServer.Protocol;

/// <summary>
/// The server's table of client commands, driven by the record catalogue: a handler names the record
/// it takes, the catalogue gives the client id that record goes under, and the registry decodes a
/// packet under that id as that record (in the server's form) and hands the handler the typed record.
/// A record that is no client command of the catalogue, or a second record for one id, fails when it
/// is registered, so a command cannot be read as anything but what the client sends under it.
/// </summary>
/// <typeparam name="TContext">What a handler acts for: the session (login and roles) or the world's player.</typeparam>
public sealed class CommandRegistry<TContext>
{
    private abstract class Route
    {
        public abstract Type RecordType { get; }
        public abstract tagNetCmd Decode(byte[] packet);
        public abstract void Invoke(TContext context, tagNetCmd command);
        /// <summary>The longer record the decoded one says the packet is, or null when it is the plain one.</summary>
        public abstract Route? VariantOf(tagNetCmd decoded);
    }

    private sealed class Route<T>(Action<TContext, T> handler) : Route where T : tagNetCmd
    {
        public readonly List<(Func<T, bool> Picks, Route Route)> Variants = [];
        public override Type RecordType => typeof(T);
        public override tagNetCmd Decode(byte[] packet) => ServerWire.Decode<T>(packet);
        public override void Invoke(TContext context, tagNetCmd command) => handler(context, (T)command);
        public override Route? VariantOf(tagNetCmd decoded)
        {
            foreach (var (picks, route) in Variants) if (picks((T)decoded)) return route;
            return null;
        }
    }

    private readonly ConcurrentDictionary<ushort, Route> _byId = new();
    private readonly ConcurrentDictionary<Type, Route> _byType = new();
    private readonly object _gate = new();

    /// <summary>
    /// Registers the handler of the record <typeparamref name="T"/> under the client id the catalogue
    /// gives it. Fails when <typeparamref name="T"/> is no client command, or when its id already has a
    /// handler (one id may carry several records; the server reads one of them).
    /// </summary>
    public CommandRegistry<TContext> On<T>(Action<TContext, T> handler) where T : tagNetCmd
    {
        ArgumentNullException.ThrowIfNull(handler);
        var id = RecordCatalogue.CommandOf(typeof(T));
        lock (_gate)
        {
            if (_byId.TryGetValue((ushort)id, out var had))
                throw new InvalidOperationException(string.Format("{0} already reads {1} as {2}; a second record for it ({3}) cannot be registered",
                    GetType().Name, id, had.RecordType.Name, typeof(T).Name));
            var route = new Route<T>(handler);
            _byType[typeof(T)] = route;
            _byId[(ushort)id] = route;
        }
        return this;
    }

    /// <summary>
    /// Registers a longer record that the client sends under the same id as <typeparamref name="TBase"/>
    /// (already registered): a packet whose plain reading <paramref name="picks"/> is read again as
    /// <typeparamref name="TVariant"/> and goes to this handler. Fails when the two records are not
    /// catalogued under one id or the plain one has no handler.
    /// </summary>
    public CommandRegistry<TContext> OnVariant<TBase, TVariant>(Func<TBase, bool> picks, Action<TContext, TVariant> handler)
        where TBase : tagNetCmd where TVariant : tagNetCmd
    {
        ArgumentNullException.ThrowIfNull(picks);
        ArgumentNullException.ThrowIfNull(handler);
        var id = RecordCatalogue.CommandOf(typeof(TBase));
        if (RecordCatalogue.CommandOf(typeof(TVariant)) != id)
            throw new InvalidOperationException($"{typeof(TVariant).Name} is not sent under {id}, the id of {typeof(TBase).Name}");
        lock (_gate)
        {
            if (!_byType.TryGetValue(typeof(TBase), out var plain) || plain is not Route<TBase> route)
                throw new InvalidOperationException($"{typeof(TBase).Name} has no handler to add {typeof(TVariant).Name} to");
            if (!_byType.TryAdd(typeof(TVariant), new Route<TVariant>(handler)))
                throw new InvalidOperationException($"{typeof(TVariant).Name} is registered twice");
            route.Variants.Add((picks, _byType[typeof(TVariant)]));
        }
        return this;
    }

    /// <summary>The client ids that have a handler.</summary>
    public IReadOnlyCollection<ushort> Ids => [.. _byId.Keys];

    /// <summary>Each handled client id with the record it is read as.</summary>
    public IReadOnlyDictionary<ClientMessage, Type> Records => _byId.ToDictionary(kv => (ClientMessage)kv.Key, kv => kv.Value.RecordType);

    public bool Handles(ushort id) => _byId.ContainsKey(id);

    public bool Handles(tagNetCmd command) => _byType.ContainsKey(command.GetType());

    /// <summary>
    /// Reads the packet as the record of its id. A packet shorter than that record, one whose header
    /// size disagrees with its length, or one that does not decode is <see cref="CommandDecode.Damaged"/>;
    /// an id without a handler is <see cref="CommandDecode.Unknown"/>. Safe from any thread.
    /// </summary>
    public CommandDecode TryDecode(ReceivedPacket packet, out tagNetCmd? command)
    {
        command = null;
        if (!_byId.TryGetValue(packet.Command, out var route)) return CommandDecode.Unknown;
        if (packet.Bytes.Length < CodecBuilder.MinSize(route.RecordType) || packet.PacketSize != packet.Bytes.Length) return CommandDecode.Damaged;
        try
        {
            command = route.Decode(packet.Bytes);
            if (route.VariantOf(command) is { } variant)
            {
                command = null;
                if (packet.Bytes.Length < CodecBuilder.MinSize(variant.RecordType)) return CommandDecode.Damaged;
                command = variant.Decode(packet.Bytes);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException) { command = null; return CommandDecode.Damaged; }
        return CommandDecode.Decoded;
    }

    /// <summary>Calls the handler of the command's record with the typed record; fails for a record without one.</summary>
    public void Dispatch(TContext context, tagNetCmd command)
    {
        if (!_byType.TryGetValue(command.GetType(), out var route))
            throw new ArgumentException(command.GetType().Name + " has no handler in this registry", nameof(command));
        route.Invoke(context, command);
    }
}
