namespace DevServer.Protocol;

/// <summary>Handles one client packet of a registered command as the session reads it (one at a time, in the order sent).</summary>
public delegate void PacketHandler(ServerSession session, ReceivedPacket packet);
