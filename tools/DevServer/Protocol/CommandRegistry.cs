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
    }

    private sealed class Route<T>(Action<TContext, T> handler) : Route where T : tagNetCmd
    {
        public override Type RecordType => typeof(T);
        public override tagNetCmd Decode(byte[] packet) => ServerWire.Decode<T>(packet);
        public override void Invoke(TContext context, tagNetCmd command) => handler(context, (T)command);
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
        try { command = route.Decode(packet.Bytes); }
        catch (Exception e) when (e is not OutOfMemoryException) { return CommandDecode.Damaged; }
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
