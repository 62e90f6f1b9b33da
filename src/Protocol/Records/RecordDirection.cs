
namespace Protocol.Records;

/// <summary>Which way a record crosses the game connection.</summary>
public enum RecordDirection : byte
{
    /// <summary>A client command, sent under a <see cref="ClientMessage"/> id.</summary>
    ClientToServer,
    /// <summary>A server message, read under a <see cref="ServerMessage"/> id.</summary>
    ServerToClient,
}
