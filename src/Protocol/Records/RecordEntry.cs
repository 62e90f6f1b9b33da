
namespace Protocol.Records;

/// <summary>One line of the record catalogue: a record type, the id it goes under and its direction.</summary>
public readonly record struct RecordEntry(RecordDirection Direction, ushort Id, Type RecordType)
{
    /// <summary>The id as a client command (meaningful for <see cref="RecordDirection.ClientToServer"/>).</summary>
    public ClientMessage Command => (ClientMessage)Id;

    /// <summary>The id as a server message (meaningful for <see cref="RecordDirection.ServerToClient"/>).</summary>
    public ServerMessage Message => (ServerMessage)Id;

    /// <summary>The member name of the id, as "CM_MOVE" or "SM_MOVE".</summary>
    public string IdName => Direction == RecordDirection.ClientToServer ? Command.ToString() : Message.ToString();
}
